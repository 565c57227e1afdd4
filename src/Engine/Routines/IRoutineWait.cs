namespace Corvane.Engine;

/// <summary>Something a routine can yield to wait for; polled once per frame on the main thread.</summary>
public interface IRoutineWait
{
    bool KeepWaiting { get; }
}
