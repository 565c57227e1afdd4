namespace Corvane.Engine;

/// <summary>
/// An image being decoded off the main thread for one texture. Its result is applied on the
/// main thread during a frame; a routine may yield it to wait. Read on the main thread only.
/// </summary>
public sealed class ImageLoad : IRoutineWait
{
    internal ImageLoad(Texture texture) => Texture = texture;

    public Texture Texture { get; }

    /// <summary>True once the result was applied, the image was refused, or its owner was destroyed first.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True when the texture now holds the decoded picture.</summary>
    public bool Succeeded { get; private set; }

    public bool KeepWaiting => !IsDone;

    internal void Complete(bool succeeded)
    {
        Succeeded = succeeded;
        IsDone = true;
    }
}
