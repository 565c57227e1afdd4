/*
 * Lists the releases in an origin's history, for one platform or for those the history knows.
 * Execute pairs each record with whether its platform serves it now, and the JSON and the table
 * are both built from those rows.
 */
using Corvane.Formats;
using Corvane.Tools.Cli;
using Corvane.Tools.Content;
using Corvane.Tools.Releases;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Corvane.Tools.Commands.Publish;

public sealed class ReleasesCommand : Command<ReleasesSettings>
{
    private readonly IAnsiConsole _console;

    public ReleasesCommand(IAnsiConsole console) => _console = console;

    public override int Execute(CommandContext context, ReleasesSettings settings, CancellationToken cancellationToken)
    {
        var origin = InputFiles.RequireDirectory(settings.Origin, "--origin");
        var publisher = new Publisher(origin, ManifestFile.DefaultKey);
        var titles = settings.Platform is null ? publisher.History.Titles() : [PlatformNames.Title(settings.Platform)];
        // A platform that serves nothing yields null here, which equals no number, so none of its
        // rows is marked. ToArray runs the lookups once, though the JSON, the table and the count
        // all use the rows.
        var rows = titles.SelectMany(t => publisher.History.List(t).Select(r => (Record: r, Serving: publisher.Serving(t)?.Release == r.Number))).ToArray();
        var json = rows.Select(x => new
        {
            platform = x.Record.Title,
            release = x.Record.Number,
            published = ReleaseIndexCodec.FormatExpiry(x.Record.Published),
            expires = ReleaseIndexCodec.FormatExpiry(x.Record.Index.Expires),
            files = x.Record.Index.Files.Count,
            bytes = x.Record.Bytes,
            rollbackOf = x.Record.RollbackOf,
            serving = x.Serving,
        });
        Report.Show(_console, settings, json, () =>
        {
            var table = new Table().AddColumns("Platform", "Release", "Published (UTC)", "Files", "Bytes", "Expires (UTC)", "Note");
            // These are Release, Files and Bytes, the numeric columns.
            foreach (var c in new[] { 1, 3, 4 }) table.Columns[c].RightAligned();
            foreach (var (r, serving) in rows)
            {
                // OfType drops the nulls, so a served rollback reads "serving, content of 4" and
                // an ordinary release that is not served gets an empty note.
                var note = string.Join(", ", new[] { serving ? "serving" : null, r.RollbackOf is { } n ? $"content of {n}" : null }.OfType<string>());
                table.AddRow(r.Title, r.Number.ToString(), ReleaseIndexCodec.FormatExpiry(r.Published), r.Index.Files.Count.ToString(), r.Bytes.ToString("N0"),
                    ReleaseIndexCodec.FormatExpiry(r.Index.Expires), note);
            }
            _console.Write(table);
            _console.MarkupLine($"{rows.Length} releases");
        });
        return ExitCodes.Success;
    }
}
