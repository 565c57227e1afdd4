namespace Corvane.Engine;

/// <summary>A running routine. Yielding it from another routine waits until it has ended.</summary>
public sealed class RoutineHandle : IRoutineWait
{
    private readonly RoutineScheduler? _scheduler;

    internal RoutineHandle(RoutineScheduler? scheduler, Component? owner)
    {
        _scheduler = scheduler;
        Owner = owner;
    }

    public Component? Owner { get; }

    public bool IsRunning { get; internal set; }

    public bool KeepWaiting => IsRunning;

    public void Stop()
    {
        if (IsRunning) _scheduler?.Stop(this);
    }
}
