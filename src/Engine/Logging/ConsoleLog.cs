using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Corvane.Engine;

/// <summary>
/// The console's static face. A line goes to the log of the engine the writing code runs for (its
/// main thread and the work it started) and to the process-wide listeners of <see cref="LineReceived"/>.
/// Lines keep rich-text colour tags such as &lt;color=green&gt; in their text. Thread-safe: any thread
/// may write, and every listener is called on the writing thread with the text, a stack trace and the severity.
/// </summary>
public static class ConsoleLog
{
    private static readonly object SubscribersLock = new();
    private static LogLineHandler[] _subscribers = Array.Empty<LogLineHandler>();

    /// <summary>Every console line of every engine in the process. Handlers must be thread-safe and must not throw.</summary>
    public static event LogLineHandler LineReceived
    {
        add { lock (SubscribersLock) _subscribers = [.. _subscribers, value]; }
        remove { lock (SubscribersLock) _subscribers = _subscribers.Where(s => s != value).ToArray(); }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Info(string text) => Write(text, LogSeverity.Info, null);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Warning(string text) => Write(text, LogSeverity.Warning, null);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Error(string text) => Write(text, LogSeverity.Error, null);

    /// <summary>Writes an exception line: its type and message as text, its own stack as the trace.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Exception(Exception ex) => Write($"{ex.GetType().FullName}: {ex.Message}", LogSeverity.Exception, ex);

    /// <summary>Writes an assertion line when <paramref name="condition"/> is false.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Assert(bool condition, string text)
    {
        if (!condition) Write("Assertion failed: " + text, LogSeverity.Assert, null);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Write(string text, LogSeverity severity, Exception? ex)
    {
        var subscribers = Volatile.Read(ref _subscribers);
        var log = GameEngine.Ambient?.Log;
        if (subscribers.Length == 0 && log is not { HasListeners: true }) return;
        // The stack is only walked when someone listens. Two frames (this and the public writer) are
        // skipped, so neither may be inlined, by the JIT or by the ahead-of-time compiler.
        var trace = ex?.StackTrace ?? new StackTrace(2, true).ToString();
        log?.Deliver(text, trace, severity);
        EngineLog.Deliver(subscribers, text, trace, severity);
    }
}
