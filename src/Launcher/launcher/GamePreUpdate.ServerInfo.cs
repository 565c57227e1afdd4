using System.Collections;
using Corvane.Engine;

namespace GamePreUpdate;

// The pre-update server query and the server manifest.
public partial class GamePreUpdate
{
    public IEnumerator PreGetCDNInfo()
    {
        ConsoleLog.Warning("GamePreUpdate: stage PreGetCDNInfo is not built yet");
        yield break;
    }
}
