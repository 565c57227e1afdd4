namespace Corvane.Testing;

/// <summary>How a process run by <see cref="ProcessRunner"/> ended, and everything it printed.</summary>
public sealed record ProcessResult(int ExitCode, string Stdout, string Stderr, bool TimedOut)
{
    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Stdout}--- stderr\n{Stderr}";
}
