using System.Collections;
using Corvane.Engine;

namespace GamePreUpdate;

// The launcher configuration gcode.xml and its lookups.
public partial class GamePreUpdate
{
    public void LoadLoadingTips() => ConsoleLog.Warning("GamePreUpdate: stage LoadLoadingTips is not built yet");

    public IEnumerator GetXMLConfigBack(Action? callBack)
    {
        ConsoleLog.Warning("GamePreUpdate: stage GetXMLConfigBack is not built yet");
        yield break;
    }

    public void OnLoadLoadingTips(string xmlstring) => ConsoleLog.Warning("GamePreUpdate: stage OnLoadLoadingTips is not built yet");

    public void OnXMLConfigLoaded() => ConsoleLog.Warning("GamePreUpdate: stage OnXMLConfigLoaded is not built yet");

    public string GetLoadingTips(string type, int id) => "";
}
