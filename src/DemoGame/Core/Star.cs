namespace Corvane.DemoGame.Core;

/// <summary>A falling star: position in field units (0..1 across, 1 at the top), speed per second.</summary>
public sealed class Star
{
    public float X { get; set; }
    public float Y { get; set; }
    public float Speed { get; set; }
    public float Spin { get; set; }
    public bool Alive { get; set; } = true;
}
