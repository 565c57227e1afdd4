using Corvane.Tools.Cli;
using Corvane.Tools.Content;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Corvane.Tools.Commands.Manifest;

public sealed class ManifestDiffCommand : Command<ManifestDiffSettings>
{
    private readonly IAnsiConsole _console;

    public ManifestDiffCommand(IAnsiConsole console) => _console = console;

    public override int Execute(CommandContext context, ManifestDiffSettings settings, CancellationToken cancellationToken)
    {
        var key = settings.KeyByte;
        var older = ManifestFile.ReadFile(InputFiles.RequireFile(settings.Old, "OLD"), key);
        var newer = ManifestFile.ReadFile(InputFiles.RequireFile(settings.New, "NEW"), key);
        var downloads = ManifestDiff.Downloads(older, newer);
        var dropped = ManifestDiff.Dropped(older, newer);
        if (settings.Json)
        {
            JsonOutput.Write(_console, new
            {
                downloads = downloads.Select(d => new { name = d.Entry.Name, change = d.Kind.ToString().ToLowerInvariant(), crc = d.Entry.Crc, oldCrc = d.OldCrc, size = d.Entry.Size }),
                totalBytes = downloads.Sum(d => (long)d.Entry.Size),
                notOnServer = dropped,
            });
            return ExitCodes.Success;
        }
        var table = new Table().AddColumns("Name", "Change", "CRC-32", "Size");
        table.Columns[3].RightAligned();
        foreach (var d in downloads)
        {
            var crc = d.OldCrc is { } o ? $"{o:X8} -> {d.Entry.Crc:X8}" : d.Entry.Crc.ToString("X8");
            table.AddRow(Markup.Escape(d.Entry.Name), d.Kind == ManifestChangeKind.New ? "new" : "changed", crc, d.Entry.Size.ToString("N0"));
        }
        _console.Write(table);
        _console.MarkupLine($"{downloads.Count} to download, {downloads.Sum(d => (long)d.Entry.Size):N0} bytes"
            + (dropped.Count > 0 ? $"; {dropped.Count} only in the old manifest (kept on the device)" : ""));
        return ExitCodes.Success;
    }
}
