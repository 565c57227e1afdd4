using System.Security.Cryptography;
using Spectre.Console.Cli;

namespace Corvane.Tools.Cli;

/// <summary>Turns an exception that ends a command into one clear message and an exit code.</summary>
public static class ErrorReport
{
    public static int Show(TextWriter console, Exception ex)
    {
        switch (ex)
        {
            case CommandAppException app:
                WriteError(console, app.Message);
                return ExitCodes.BadInput;
            case ArgumentException { ParamName: { } name } arg:
                WriteError(console, arg.Message.Replace($" (Parameter '{name}')", "", StringComparison.Ordinal));
                return ExitCodes.BadInput;
            case UsageException or IOException or UnauthorizedAccessException or InvalidDataException
                or ArgumentException or FormatException or CryptographicException:
                WriteError(console, ex.Message);
                return ExitCodes.BadInput;
            case OperationCanceledException:
                WriteError(console, "cancelled");
                return ExitCodes.Failure;
            default:
                // Not a user mistake: the type and the place help the bug report, on the same one line.
                WriteError(console, $"internal error: {ex.GetType().FullName}: {ex.Message} at {ex.TargetSite?.DeclaringType?.FullName}.{ex.TargetSite?.Name}");
                return ExitCodes.Failure;
        }
    }

    // Straight to the writer, on one line: a console renderer would wrap it.
    private static void WriteError(TextWriter console, string message)
    {
        console.WriteLine("error: " + PlainConsole.OneLine(message));
        console.Flush();
    }
}
