namespace Corvane.Engine;

/// <summary>
/// One engine's console: the lines written while that engine runs, for the listeners of that
/// engine only. Thread-safe: any thread may write, and every listener is called on the writing thread.
/// </summary>
public sealed class EngineLog
{
    private readonly object _subscribersLock = new();
    private LogLineHandler[] _subscribers = Array.Empty<LogLineHandler>();

    /// <summary>Every line of this engine. Handlers must be thread-safe and must not throw.</summary>
    public event LogLineHandler LineReceived
    {
        add { lock (_subscribersLock) _subscribers = [.. _subscribers, value]; }
        remove { lock (_subscribersLock) _subscribers = _subscribers.Where(s => s != value).ToArray(); }
    }

    internal bool HasListeners => Volatile.Read(ref _subscribers).Length > 0;

    internal void Deliver(string text, string trace, LogSeverity severity) =>
        Deliver(Volatile.Read(ref _subscribers), text, trace, severity);

    internal static void Deliver(LogLineHandler[] subscribers, string text, string trace, LogSeverity severity)
    {
        foreach (var s in subscribers)
        {
            try
            {
                s(text, trace, severity);
            }
            catch
            {
                // A broken listener must not take logging down for the others.
            }
        }
    }
}
