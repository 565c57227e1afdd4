namespace Corvane.Engine;

/// <summary>Resumes the routine on the first frame at which more than the given scaled seconds have passed.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
