namespace Corvane.Engine;

/// <summary>A monotonic source of seconds for the frame loop. Thread-safe.</summary>
public interface IClock
{
    /// <summary>Seconds since an arbitrary, fixed origin.</summary>
    double Now { get; }
}
