using Corvane.Engine;

namespace GamePreUpdate;

// Loading the game's code package and entering the game scene.
public partial class GamePreUpdate
{
    public void LoadAssembly() => ConsoleLog.Warning("GamePreUpdate: stage LoadAssembly is not built yet");

    public void LoadGameScene() => ConsoleLog.Warning("GamePreUpdate: stage LoadGameScene is not built yet");
}
