namespace Corvane.Tools.Tests;

/// <summary>What one in-process run of the command line gave.</summary>
public sealed record CliResult(int ExitCode, string Output)
{
    public override string ToString() => $"exit {ExitCode}:\n{Output}";
}
