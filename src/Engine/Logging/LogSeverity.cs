namespace Corvane.Engine;

/// <summary>Severity of a console line.</summary>
public enum LogSeverity
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Info = 3,
    Exception = 4,
}
