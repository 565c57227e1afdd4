using Corvane.Tools.Content;
using Spectre.Console;

namespace Corvane.Tools.Cli;

/// <summary>Runs a content build under a progress bar on the console.</summary>
public static class ProgressDisplay
{
    /// <param name="quiet">no bar (JSON output must stay alone on the console).</param>
    public static T Run<T>(IAnsiConsole console, string title, Func<IProgress<ContentProgress>, T> work, bool quiet = false)
    {
        if (quiet) return work(new ImmediateProgress<ContentProgress>(_ => { }));
        T result = default!;
        console.Progress()
            .AutoClear(false)
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new RemainingTimeColumn())
            .Start(ctx =>
            {
                var task = ctx.AddTask(Markup.Escape(title), maxValue: 1);
                var progress = new ImmediateProgress<ContentProgress>(p =>
                {
                    task.MaxValue = Math.Max(1, p.Total);
                    task.Value = p.Done;
                });
                result = work(progress);
                task.Value = task.MaxValue;
            });
        return result;
    }
}
