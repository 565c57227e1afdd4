/// <summary>Keeps its object alive when another scene is loaded. Main thread only.</summary>
public sealed class DontDestroyOnLoad : Corvane.Engine.Component
{
    protected override void Awake()
    {
        if (Engine.App.IsPlaying) Owner.SurvivesSceneSwitch = true;
    }
}
