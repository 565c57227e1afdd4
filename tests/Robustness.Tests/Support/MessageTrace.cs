/*
 * Keeps the names from the engine's "message" events in arrival order, guarded by a lock on the
 * list so that a test may read while the engine writes.
 */
using Corvane.Engine;

namespace Corvane.Robustness.Tests.Support;

/// <summary>Records the names of the launcher messages that became current, from the engine's trace.</summary>
public sealed class MessageTrace : ITraceSink
{
    private readonly List<string> _messages = new();

    public IReadOnlyList<string> Messages
    {
        // Hands out a copy made under the lock, so a caller can enumerate it while more messages
        // arrive.
        get { lock (_messages) return _messages.ToArray(); }
    }

    public int Count
    {
        get { lock (_messages) return _messages.Count; }
    }

    public void Write(string eventName, float frameTime, IReadOnlyList<(string Key, object? Value)> fields)
    {
        if (eventName != "message") return;
        // A missing or non-string name is recorded as "?", so the event still counts.
        var name = fields.FirstOrDefault(f => f.Key == "name").Value as string ?? "?";
        lock (_messages) _messages.Add(name);
    }
}
