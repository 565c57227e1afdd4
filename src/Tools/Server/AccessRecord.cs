namespace Corvane.Tools.Server;

/// <summary>One request the dev server handled: what was asked, the answer and any fault applied.</summary>
public sealed record AccessRecord(
    DateTimeOffset Time,
    string Remote,
    string Method,
    string PathAndQuery,
    int Status,
    long BytesSent,
    TimeSpan Elapsed,
    string? Fault,
    string? Note)
{
    public override string ToString()
    {
        var line = $"{Time:HH:mm:ss.fff} {Remote} \"{Method} {PathAndQuery}\" {Status} {BytesSent} {(long)Elapsed.TotalMilliseconds}ms";
        if (Fault is not null) line += " fault=" + Fault;
        if (Note is not null) line += " (" + Note + ")";
        return line;
    }
}
