namespace Corvane.Tools.Cli;

/// <summary>Exit codes of the <c>corvane</c> command.</summary>
public static class ExitCodes
{
    public const int Success = 0;

    /// <summary>The command ran but its check failed (a bad signature), or an internal fault.</summary>
    public const int Failure = 1;

    /// <summary>Bad input: unknown command or option, missing or unreadable file, malformed value.</summary>
    public const int BadInput = 2;
}
