/*
 * Deletes old releases from an origin's history and reports what was removed and kept. Execute
 * first collects the release each platform serves at present, then passes that set with the keep
 * count to the history's Prune, so that a served release survives even when it is older than the
 * newest ones kept.
 */
using Corvane.Tools.Cli;
using Corvane.Tools.Content;
using Corvane.Tools.Releases;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Corvane.Tools.Commands.Publish;

public sealed class PruneCommand : Command<PruneSettings>
{
    private readonly IAnsiConsole _console;

    public PruneCommand(IAnsiConsole console) => _console = console;

    public override int Execute(CommandContext context, PruneSettings settings, CancellationToken cancellationToken)
    {
        var origin = InputFiles.RequireDirectory(settings.Origin, "--origin");
        // A missing --keep and a value below 1 are both refused before the history is touched.
        if (settings.Keep is not { } keep || keep < 1) throw new UsageException("--keep takes how many releases to keep, 1 or more");
        var publisher = new Publisher(origin, ManifestFile.DefaultKey);
        // Titles that serve nothing drop out; ToHashSet runs the query here, before Prune changes
        // the history.
        var serving = publisher.History.Titles()
            .Select(t => (Title: t, Number: publisher.Serving(t)?.Release))
            .Where(s => s.Number is not null)
            .Select(s => (s.Title, s.Number!.Value))
            .ToHashSet();
        var result = publisher.History.Prune(keep, serving);
        var json = new
        {
            removed = result.Removed.Select(r => new { platform = r.Title, release = r.Number }),
            kept = result.Kept.Select(r => new { platform = r.Title, release = r.Number }),
            objectsRemoved = result.Objects,
            bytesFreed = result.FreedBytes,
        };
        Report.Show(_console, settings, json, () => _console.MarkupLine(Markup.Escape(
            $"removed {result.Removed.Count} releases ({string.Join(", ", result.Removed.Select(r => $"{r.Title} {r.Number}"))}) and "
            + $"{result.Objects} files no kept release names ({result.FreedBytes:N0} bytes); kept {result.Kept.Count}")));
        return ExitCodes.Success;
    }
}
