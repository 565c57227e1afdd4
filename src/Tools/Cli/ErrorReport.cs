using System.Security.Cryptography;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Corvane.Tools.Cli;

/// <summary>Turns an exception that ends a command into one clear message and an exit code.</summary>
public static class ErrorReport
{
    public static int Show(IAnsiConsole console, Exception ex)
    {
        switch (ex)
        {
            case CommandAppException app:
                if (app.Pretty is { } pretty) console.Write(pretty);
                else WriteError(console, app.Message);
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
                // Not a user mistake: keep the details for the bug report.
                WriteError(console, "internal error: " + ex);
                return ExitCodes.Failure;
        }
    }

    private static void WriteError(IAnsiConsole console, string message) =>
        console.MarkupLine("[red]error:[/] " + Markup.Escape(message));
}
