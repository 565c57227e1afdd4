/*
 * Drives iterator routines by hand: Start steps a new one at once to its first wait, and Run later
 * steps those whose wait IsDue finds over. Every running routine has one Entry in _running with
 * its stack of nested iterators, the value it last yielded, and the frame and scaled time of that
 * yield. Stop clears IsRunning and removes the entry; Run works on a copy of the list and rechecks
 * that flag, so a routine may start or stop others while it is being stepped.
 */
using System.Collections;

namespace Corvane.Engine;

/// <summary>
/// Runs the routines of all components between frames. Main thread only.
/// An exception inside a routine is written to the console log and ends that routine alone.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly GameEngine _engine;
    private readonly List<Entry> _running = new();

    internal RoutineScheduler(GameEngine engine) => _engine = engine;

    public int Count => _running.Count;

    internal RoutineHandle Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var handle = new RoutineHandle(this, owner);
        // The returned handle never runs, so a routine that yields it goes on at the next check
        // instead of waiting forever.
        if (!owner.IsActive)
        {
            ConsoleLog.Error($"Routine could not be started because the object \"{owner.Owner.Name}\" is inactive.");
            return handle;
        }

        var entry = new Entry(handle, body);
        // Flag and entry must be in place before Step, which returns at once for a handle that is
        // not running.
        handle.IsRunning = true;
        _running.Add(entry);
        Step(entry);
        return handle;
    }

    internal void Stop(RoutineHandle handle)
    {
        handle.IsRunning = false;
        _running.RemoveAll(e => e.Handle == handle);
    }

    internal void StopAll(Component owner)
    {
        // Stop changes _running, so the matches are copied first.
        foreach (var e in _running.Where(e => e.Handle.Owner == owner).ToArray()) Stop(e.Handle);
    }

    internal void StopAllOf(SceneObject obj)
    {
        foreach (var e in _running.Where(e => e.Handle.Owner is { } c && IsUnder(c.Owner, obj)).ToArray()) Stop(e.Handle);
    }

    /// <summary>The scaled time after which the earliest <see cref="WaitSeconds"/> of a running routine is over; null when none waits on time.</summary>
    internal double? EarliestTimedWaitEnd()
    {
        double? earliest = null;
        foreach (var entry in _running)
        {
            // A wait begun at 10 for 2.5 seconds ends at 12.5; IsDue needs the scaled time to be
            // past that, not equal to it.
            if (!entry.Handle.IsRunning || entry.Wait is not WaitSeconds w) continue;
            var end = entry.WaitStart + w.Seconds;
            if (earliest is null || end < earliest) earliest = end;
        }
        return earliest;
    }

    /// <summary>Resumes every routine whose wait is over, except end-of-frame waits.</summary>
    internal void RunDue() => Run(endOfFrame: false);

    /// <summary>Resumes the routines that wait for the end of the frame.</summary>
    internal void RunEndOfFrame() => Run(endOfFrame: true);

    private void Run(bool endOfFrame)
    {
        // Routines started during the pass are not in the copy; Start has already stepped them
        // once.
        foreach (var entry in _running.ToArray())
        {
            if (!entry.Handle.IsRunning) continue;
            if (IsDue(entry, endOfFrame)) Step(entry);
        }
    }

    private bool IsDue(Entry entry, bool endOfFrame)
    {
        switch (entry.Wait)
        {
            case WaitEndOfFrame:
                // A wait yielded in frame 7 before the end-of-frame pass is due in that pass; one
                // yielded inside the pass carries frame 8.
                return endOfFrame && entry.WaitFrame <= _engine.FrameCount;
            case null:
                // Yielding null in frame 7 is not due before frame 8, even if RunDue comes later
                // in frame 7.
                return !endOfFrame && _engine.FrameCount > entry.WaitFrame;
            case WaitSeconds w:
                return !endOfFrame && _engine.ScaledTime - entry.WaitStart > w.Seconds;
            // Covers RoutineHandle too. No frame is compared, so the wait can end in the frame it
            // began.
            case IRoutineWait custom:
                return !endOfFrame && !custom.KeepWaiting;
            default:
                // A yielded value of any other type waits one frame, like null.
                return !endOfFrame && _engine.FrameCount > entry.WaitFrame;
        }
    }

    private void Step(Entry entry)
    {
        while (true)
        {
            if (!entry.Handle.IsRunning) return;
            // An inactive owner ends the routine for good rather than pausing it.
            if (entry.Handle.Owner is { } owner && !owner.IsActive)
            {
                Stop(entry.Handle);
                return;
            }

            var top = entry.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                // The whole stack ends here, so an exception in a nested iterator is not passed to
                // its parent.
                ConsoleLog.Exception(ex);
                Stop(entry.Handle);
                return;
            }

            if (!entry.Handle.IsRunning) return; // stopped from inside
            if (!moved)
            {
                entry.Stack.Pop();
                if (entry.Stack.Count == 0)
                {
                    Stop(entry.Handle);
                    return;
                }
                continue; // the parent goes on in the same frame
            }

            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                // The nested iterator starts in this same step; its parent resumes once it is
                // popped.
                entry.Stack.Push(nested);
                continue;
            }

            entry.Wait = yielded is NextFrame ? null : yielded;
            entry.WaitFrame = _engine.FrameCount;
            entry.WaitStart = _engine.ScaledTime;
            if (_engine.InEndOfFrame && yielded is WaitEndOfFrame) entry.WaitFrame = _engine.FrameCount + 1;
            return;
        }
    }

    private static bool IsUnder(SceneObject candidate, SceneObject root)
    {
        for (var o = candidate; o is not null; o = o.Parent)
            if (o == root) return true;
        return false;
    }

    private sealed class Entry(RoutineHandle handle, IEnumerator body)
    {
        public RoutineHandle Handle { get; } = handle;
        public Stack<IEnumerator> Stack { get; } = new(new[] { body });
        public object? Wait { get; set; }
        public long WaitFrame { get; set; }
        public double WaitStart { get; set; }
    }
}
