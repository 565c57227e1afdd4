namespace Corvane.Engine;

/// <summary>Resumes the routine at the end of the current frame, after every frame hook and routine.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}
