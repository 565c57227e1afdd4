/*
 * Hashes a content folder into a manifest file and reports the result. Execute first checks the
 * paths, parses the key and turns the exclude texts into patterns, then hands them to
 * ManifestBuilder, whose returned entries supply the counts for the report.
 */
using Corvane.Tools.Cli;
using Corvane.Tools.Content;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Corvane.Tools.Commands.Manifest;

public sealed class ManifestBuildCommand : Command<ManifestBuildSettings>
{
    private readonly IAnsiConsole _console;

    public ManifestBuildCommand(IAnsiConsole console) => _console = console;

    public override int Execute(CommandContext context, ManifestBuildSettings settings, CancellationToken cancellationToken)
    {
        // The paths and the key are settled before hashing starts, so a bad argument stops the
        // command early.
        var dir = InputFiles.RequireDirectory(settings.Directory, "DIR");
        var output = InputFiles.RequireOutput(settings.Output);
        var key = settings.KeyByte;
        var patterns = settings.Exclude.Select(p => new NamePattern(p)).ToArray();

        var entries = ProgressDisplay.Run(_console, "Hashing files", progress =>
            ManifestBuilder.BuildFile(dir, output, key, patterns, settings.IncludeManifests, progress, cancellationToken), settings.Json);

        // Widening each size before adding makes the total a 64-bit sum.
        var bytes = entries.Sum(e => (long)e.Size);
        Report.Show(_console, settings, new { manifest = output, files = entries.Count, bytes, key = ByteKey.Format(key) }, () =>
        {
            var table = new Table().AddColumns("Manifest", "Files", "Bytes", "Key");
            table.AddRow(Markup.Escape(output), entries.Count.ToString(), bytes.ToString("N0"), ByteKey.Format(key));
            _console.Write(table);
        });
        return ExitCodes.Success;
    }
}
