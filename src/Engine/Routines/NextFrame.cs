namespace Corvane.Engine;

/// <summary>Resumes the routine in the next frame; the same as yielding null.</summary>
public sealed class NextFrame
{
    public static readonly NextFrame Instance = new();
}
