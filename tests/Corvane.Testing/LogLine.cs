/*
 * Pairs a console line with the managed thread that captured it.
 */
namespace Corvane.Testing;

public sealed record LogLine(string Text, string StackTrace, LogSeverity Severity, int ThreadId);
