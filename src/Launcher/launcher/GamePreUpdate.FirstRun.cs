using Corvane.Engine;

namespace GamePreUpdate;

// First-run unpacking of the packaged resources.
public partial class GamePreUpdate
{
    public void CheckAndDecompressLocalBundles() => ConsoleLog.Warning("GamePreUpdate: stage CheckAndDecompressLocalBundles is not built yet");
}
