namespace Corvane.Engine;

/// <summary>
/// Quits the app once <see cref="Seconds"/> of scaled time have passed since its first frame;
/// lets a sample or test scene end a headless run by itself. Main thread only.
/// </summary>
public sealed class AutoQuit : Component
{
    private double _startedAt;

    public float Seconds { get; set; } = 1f;

    protected internal override void Start() => _startedAt = Engine.ScaledTime;

    protected internal override void Update()
    {
        if (Engine.ScaledTime - _startedAt >= Seconds) Engine.App.Quit();
    }
}
