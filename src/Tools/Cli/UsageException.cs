namespace Corvane.Tools.Cli;

/// <summary>A mistake in what the user gave the tool: shown as one clear line, exit code 2.</summary>
public sealed class UsageException : Exception
{
    public UsageException(string message) : base(message)
    {
    }

    public UsageException(string message, Exception inner) : base(message, inner)
    {
    }
}
