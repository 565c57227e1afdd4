using Spectre.Console;

namespace Corvane.Tools.Cli;

/// <summary>
/// Consoles that scripts can read: outside a terminal nothing is wrapped (lines are as long as they need),
/// in a terminal the width is <c>COLUMNS</c> when set, else the terminal's.
/// </summary>
internal static class PlainConsole
{
    // Wide enough that no line the tools print reaches it, small enough for renderers that pad to the width.
    public const int UnwrappedWidth = 32767;

    public static IAnsiConsole Create(TextWriter writer)
    {
        var redirected = ReferenceEquals(writer, Console.Error) ? Console.IsErrorRedirected : Console.IsOutputRedirected;
        var console = AnsiConsole.Create(new AnsiConsoleSettings
        {
            Out = new AnsiConsoleOutput(writer),
            Ansi = redirected ? AnsiSupport.No : AnsiSupport.Detect,
            ColorSystem = redirected ? ColorSystemSupport.NoColors : ColorSystemSupport.Detect,
            Interactive = redirected ? InteractionSupport.No : InteractionSupport.Detect,
        });
        console.Profile.Width = Width(redirected, Environment.GetEnvironmentVariable("COLUMNS"), console.Profile.Width);
        return console;
    }

    /// <summary>The width to render at: unbounded when redirected, else COLUMNS when it is a positive number, else the terminal's.</summary>
    public static int Width(bool redirected, string? columns, int terminal)
    {
        if (redirected) return UnwrappedWidth;
        return int.TryParse(columns, out var c) && c > 0 ? Math.Min(c, UnwrappedWidth) : terminal;
    }

    /// <summary>The text on one line: line breaks become spaces.</summary>
    public static string OneLine(string text) =>
        string.Join(' ', text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
}
