/*
 * Prints what a release index says without judging it: Execute resolves the index path, parses the
 * file through ReleaseIndexFile and writes either JSON or a table. Expiry and a missing signature
 * are only reported, so they do not change the success exit code.
 */
using Corvane.Formats;
using Corvane.Tools.Cli;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Corvane.Tools.Commands.Release;

public sealed class ReleaseShowCommand : Command<ReleaseShowSettings>
{
    private readonly IAnsiConsole _console;

    public ReleaseShowCommand(IAnsiConsole console) => _console = console;

    public override int Execute(CommandContext context, ReleaseShowSettings settings, CancellationToken cancellationToken)
    {
        var (_, indexPath) = settings.Resolve();
        var index = ReleaseIndexFile.Read(InputFiles.RequireFile(indexPath, "CDN"));
        // Only the presence of the signature file is tested; its bytes are not checked against a
        // key here.
        var signed = File.Exists(EcdsaP256Signature.SignaturePathFor(indexPath));
        if (settings.Json)
        {
            JsonOutput.Write(_console, new
            {
                release = index.Release,
                expires = ReleaseIndexCodec.FormatExpiry(index.Expires),
                signed,
                manifest = ReleaseIndexFile.Json(index.Manifest),
                files = index.Files.Select(ReleaseIndexFile.Json),
            });
            return ExitCodes.Success;
        }
        _console.MarkupLine($"Release [bold]{index.Release}[/], expires {ReleaseIndexCodec.FormatExpiry(index.Expires)}"
            + (index.IsExpiredAt(DateTimeOffset.UtcNow) ? " [red](expired)[/]" : "")
            + (signed ? "" : ", [red]no signature beside it[/]"));
        var table = new Table().AddColumns("Name", "Size", "SHA-256");
        table.Columns[1].RightAligned();
        // The manifest becomes the first row, but the totals below count index.Files alone: a
        // manifest and 3 files give 4 rows and "3 files".
        foreach (var f in index.Files.Prepend(index.Manifest))
            table.AddRow(Markup.Escape(f.Name), f.Size.ToString("N0"), f.Sha256);
        _console.Write(table);
        _console.MarkupLine($"{index.Files.Count} files, {index.Files.Sum(f => f.Size):N0} bytes");
        return ExitCodes.Success;
    }
}
