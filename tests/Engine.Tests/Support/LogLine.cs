/*
 * Holds one console log entry, immutable and compared by value.
 */
namespace Corvane.Engine.Tests.Support;

public sealed record LogLine(string Text, string StackTrace, LogSeverity Severity, int ThreadId);
