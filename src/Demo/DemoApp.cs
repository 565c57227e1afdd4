using Corvane.Tools.Cli;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Corvane.Demo;

/// <summary>The <c>corvane-demo</c> command line; errors become exit codes as in the <c>corvane</c> tool.</summary>
public static class DemoApp
{
    /// <summary>
    /// Runs a command line; output goes to <paramref name="console"/> and errors to its writer too (stdout
    /// and stderr when null). Every error is one line "error: ..." and exit code 2, or 1 for a fault.
    /// </summary>
    public static int Run(IEnumerable<string> args, IAnsiConsole? console = null, CancellationToken cancellationToken = default)
    {
        var list = args.ToArray();
        var (output, errors) = console is null ? (PlainConsole.Create(Console.Out), Console.Error) : (console, console.Profile.Out.Writer);
        if (TrailingOption.Problem(list, typeof(DemoApp).Assembly) is { } problem)
            return ErrorReport.Show(errors, new UsageException(problem));
        var app = new CommandApp<DemoCommand>();
        app.Configure(c =>
        {
            c.SetApplicationName("corvane-demo");
            c.UseStrictParsing();
            c.ConfigureConsole(output);
            c.SetExceptionHandler((ex, _) => ErrorReport.Show(errors, ex));
        });
        return app.Run(list, cancellationToken);
    }
}
