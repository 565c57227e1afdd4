using Corvane.Engine;

namespace GamePreUpdate;

// The local manifest, the comparison with the server's and the downloads.
public partial class GamePreUpdate
{
    public void PreLoadVersion() => ConsoleLog.Warning("GamePreUpdate: stage PreLoadVersion is not built yet");

    public void PreCheckUpdate() => ConsoleLog.Warning("GamePreUpdate: stage PreCheckUpdate is not built yet");
}
