/*
 * Reads a package back and lists its entries, its trailer and whether a signature file exists. The
 * whole file is loaded into memory and decoded with the key from the settings; data the reader
 * rejects becomes a usage error. JSON and table output then take separate branches over the same
 * contents.
 */
using Corvane.Formats;
using Corvane.Tools.Cli;
using Corvane.Tools.Content;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Corvane.Tools.Commands.Pak;

public sealed class PakShowCommand : Command<PakShowSettings>
{
    private readonly IAnsiConsole _console;

    public PakShowCommand(IAnsiConsole console) => _console = console;

    public override int Execute(CommandContext context, PakShowSettings settings, CancellationToken cancellationToken)
    {
        var path = InputFiles.RequireFile(settings.File, "FILE");
        CodePackageContents contents;
        try
        {
            contents = CodePackageBuilder.Read(File.ReadAllBytes(path), settings.KeyByte);
        }
        catch (InvalidDataException ex)
        {
            // The message names the key because a wrong one is a possible cause besides a damaged
            // file.
            throw new UsageException($"\"{settings.File}\" is not a code package with key {ByteKey.Format(settings.KeyByte)}: {ex.Message}", ex);
        }
        // Tells whether a file exists at the signature's path; the signature itself is not
        // verified here.
        var signed = File.Exists(EcdsaP256Signature.SignaturePathFor(path));
        if (settings.Json)
        {
            JsonOutput.Write(_console, new
            {
                entries = contents.Entries.Select(e => new { name = e.Name, kind = e.Kind, size = e.Size }),
                trailer = contents.Trailer,
                trailerMatches = contents.TrailerMatches,
                signature = signed,
            });
            return ExitCodes.Success;
        }
        var table = new Table().AddColumns("#", "Entry", "Kind", "Size");
        table.Columns[0].RightAligned();
        table.Columns[3].RightAligned();
        var n = 0;
        foreach (var e in contents.Entries)
            table.AddRow((++n).ToString(), Markup.Escape(e.Name), e.Kind, e.Size.ToString("N0"));
        // A trailer of 3 over 2 entries shows as a yellow "trailer 3 but 2 entries"; the exit code
        // stays Success.
        var trailer = contents.TrailerMatches
            ? $"trailer {contents.Trailer}"
            : $"[yellow]trailer {contents.Trailer} but {contents.Entries.Count} entries[/]";
        _console.Write(table);
        _console.MarkupLine($"{contents.Entries.Count} entries, {trailer}, signature {(signed ? "present" : "absent")}");
        return ExitCodes.Success;
    }
}
