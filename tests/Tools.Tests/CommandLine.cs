using Corvane.Tools.Cli;
using Spectre.Console;

namespace Corvane.Tools.Tests;

/// <summary>Runs the <c>corvane</c> command line in-process, capturing everything it prints.</summary>
public static class CommandLine
{
    public static CliResult Run(params string[] args)
    {
        var (console, buffer) = NewConsole();
        var code = CorvaneApp.Run(args, console);
        return new CliResult(code, buffer.ToString());
    }

    /// <summary>A plain, wide, non-interactive console writing into a thread-safe text buffer.</summary>
    public static (IAnsiConsole Console, StringWriter Buffer) NewConsole()
    {
        var buffer = new StringWriter();
        var writer = TextWriter.Synchronized(buffer);
        var console = AnsiConsole.Create(new AnsiConsoleSettings
        {
            Ansi = AnsiSupport.No,
            ColorSystem = ColorSystemSupport.NoColors,
            Interactive = InteractionSupport.No,
            Out = new AnsiConsoleOutput(writer),
        });
        console.Profile.Width = 400;
        return (console, buffer);
    }
}
