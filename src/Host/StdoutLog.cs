/*
 * Writes the engine's console lines to standard output once Attach has subscribed Print to the log
 * event; a severity without a case of its own gets no prefix.
 */
using Corvane.Engine;

namespace Corvane.Host;

/// <summary>Prints every console line to standard output, errors marked.</summary>
internal static class StdoutLog
{
    private static readonly object Gate = new();

    public static void Attach() => ConsoleLog.LineReceived += Print;

    private static void Print(string text, string stackTrace, LogSeverity severity)
    {
        var prefix = severity switch
        {
            LogSeverity.Error => "[error] ",
            LogSeverity.Exception => "[exception] ",
            LogSeverity.Warning => "[warning] ",
            LogSeverity.Assert => "[assert] ",
            _ => "",
        };
        // Keeps an exception's text and stack trace together when several threads log.
        lock (Gate)
        {
            Console.Out.WriteLine(prefix + text);
            if (severity == LogSeverity.Exception) Console.Out.WriteLine(stackTrace);
        }
    }
}
