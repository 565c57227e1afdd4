using Corvane.Engine;

namespace Corvane.Host;

/// <summary>
/// Watches the trace for the events that event screenshots wait for, passing every event on to
/// the run's own trace sink. A screenshot is armed by the first matching event and taken on the
/// next frame drawn once its delay has passed; one still waiting when a screenshot listed after it
/// is taken is passed by, as its stage has gone. Main thread only.
/// </summary>
internal sealed class ScreenshotTriggers : ITraceSink
{
    private readonly ITraceSink? _inner;
    private readonly EventScreenshot[] _shots;
    private readonly State[] _states;
    private readonly float[] _dueAt;

    public ScreenshotTriggers(IReadOnlyList<EventScreenshot> shots, ITraceSink? inner)
    {
        _inner = inner;
        _shots = shots.ToArray();
        _states = new State[_shots.Length];
        _dueAt = new float[_shots.Length];
    }

    private enum State
    {
        Waiting,
        Armed,
        Done,
    }

    /// <summary>No screenshot is waiting or armed any more.</summary>
    public bool AllDone => _states.All(s => s == State.Done);

    /// <summary>Whether a screenshot is to be taken on a frame drawn at <paramref name="frameTime"/>.</summary>
    public bool AnyDue(float frameTime) => Enumerable.Range(0, _shots.Length).Any(i => IsDue(i, frameTime));

    public void Write(string eventName, float frameTime, IReadOnlyList<(string Key, object? Value)> fields)
    {
        _inner?.Write(eventName, frameTime, fields);
        for (var i = 0; i < _shots.Length; i++)
        {
            if (_states[i] != State.Waiting || !_shots[i].Matches(eventName, fields)) continue;
            _states[i] = State.Armed;
            _dueAt[i] = frameTime + (float)_shots[i].DelaySeconds;
        }
    }

    /// <summary>Takes the screenshots due at <paramref name="frameTime"/>, in the order given; those before them that still wait are passed by.</summary>
    public IReadOnlyList<EventScreenshot> TakeDue(float frameTime)
    {
        var taken = new List<EventScreenshot>();
        var last = -1;
        for (var i = 0; i < _shots.Length; i++)
        {
            if (!IsDue(i, frameTime)) continue;
            taken.Add(_shots[i]);
            _states[i] = State.Done;
            last = i;
        }
        for (var i = 0; i < last; i++)
        {
            if (_states[i] != State.Waiting) continue;
            _states[i] = State.Done;
            ConsoleLog.Warning($"screenshot {_shots[i].File} passed by: no \"{_shots[i].Trigger}\" event came before a later screenshot's");
        }
        return taken;
    }

    private bool IsDue(int i, float frameTime) => _states[i] == State.Armed && frameTime >= _dueAt[i];
}
