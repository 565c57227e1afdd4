using Corvane.Engine;

namespace Corvane.Host;

/// <summary>
/// Runs posted actions one after another on the thread pool, so slow library calls never hold up
/// the posting thread. An action that throws is logged and the next one still runs. Thread-safe.
/// </summary>
internal sealed class SerialWorker
{
    private readonly object _gate = new();
    private Task _tail = Task.CompletedTask;

    public void Post(Action action)
    {
        lock (_gate)
        {
            _tail = _tail.ContinueWith(_ =>
            {
                try
                {
                    action();
                }
                catch (Exception ex)
                {
                    ConsoleLog.Exception(ex);
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    /// <summary>Completes when everything posted so far has run.</summary>
    public Task Idle
    {
        get { lock (_gate) return _tail; }
    }
}
