namespace Corvane.Engine;

/// <summary>Where a video player's sound goes: its volume and mute switch.</summary>
public class AudioSource : Component
{
    public float Volume { get; set; } = 1f;

    public bool Mute { get; set; }
}
