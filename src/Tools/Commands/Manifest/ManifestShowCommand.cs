/*
 * Lists the entries of one manifest, as JSON or as a table with totals. The file is read with the
 * key from the settings, then Execute takes one of two branches: JSON returns at once, so the
 * numbering and the summary line belong to the table alone.
 */
using Corvane.Tools.Cli;
using Corvane.Tools.Content;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Corvane.Tools.Commands.Manifest;

public sealed class ManifestShowCommand : Command<ManifestShowSettings>
{
    private readonly IAnsiConsole _console;

    public ManifestShowCommand(IAnsiConsole console) => _console = console;

    public override int Execute(CommandContext context, ManifestShowSettings settings, CancellationToken cancellationToken)
    {
        var path = InputFiles.RequireFile(settings.File, "FILE");
        var entries = ManifestFile.ReadFile(path, settings.KeyByte);
        if (settings.Json)
        {
            JsonOutput.Write(_console, entries.Select(e => new { name = e.Name, crc = Report.CrcJson(e.Crc), size = e.Size }));
            return ExitCodes.Success;
        }
        var table = new Table().AddColumns("#", "Name", "CRC-32", "Size");
        table.Columns[0].RightAligned();
        table.Columns[3].RightAligned();
        var n = 0;
        // Names are escaped because Spectre would read square brackets in them as markup;
        // numbering starts at 1.
        foreach (var e in entries)
            table.AddRow((++n).ToString(), Markup.Escape(e.Name), Report.Crc(e.Crc), e.Size.ToString("N0"));
        _console.Write(table);
        _console.MarkupLine($"{entries.Count} files, {entries.Sum(e => (long)e.Size):N0} bytes");
        return ExitCodes.Success;
    }
}
