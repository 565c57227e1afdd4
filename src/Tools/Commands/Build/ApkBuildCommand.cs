/*
 * Writes an Android package archive from folders, single files and an optional android0 folder.
 * Execute checks each option and hands its input to one AndroidPackageBuilder, then runs Build
 * under a progress bar and reports the entry count and size. Path and option mistakes raise
 * UsageException before Build is reached.
 */
using Corvane.Tools.Cli;
using Corvane.Tools.Content;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Corvane.Tools.Commands.Build;

public sealed class ApkBuildCommand : Command<ApkBuildSettings>
{
    private readonly IAnsiConsole _console;

    public ApkBuildCommand(IAnsiConsole console) => _console = console;

    public override int Execute(CommandContext context, ApkBuildSettings settings, CancellationToken cancellationToken)
    {
        var output = InputFiles.RequireOutput(settings.Output);
        // Both arrays default to empty, so the sum is 0 when neither option is given; --android0
        // alone is enough.
        if (settings.Assets.Length + settings.Files.Length == 0 && settings.Android0 is null)
            throw new UsageException("give at least one --assets, --file or --android0");
        var builder = new AndroidPackageBuilder();
        foreach (var d in settings.Assets) builder.AddFolder(InputFiles.RequireDirectory(d, "--assets"));
        foreach (var f in settings.Files)
        {
            var np = NamedPath.Parse(f, "--file");
            // A bare path parses to a null name, and no name is derived from the file here:
            // flash/1.jpg=splash.jpg gives name flash/1.jpg and path splash.jpg.
            if (np.Name is null) throw new UsageException($"--file \"{f}\" must be NAME=FILE, such as flash/1.jpg=splash.jpg");
            builder.AddFile(np.Name, InputFiles.RequireFile(np.Path, "--file"));
        }
        if (settings.Android0 is not null)
            builder.AddResourceArchive(InputFiles.RequireDirectory(settings.Android0, "--android0"), cancellationToken: cancellationToken);

        ProgressDisplay.Run(_console, "Writing package", progress =>
        {
            builder.Build(output, progress, cancellationToken);
            // Run must return a value; this one is ignored.
            return 0;
        }, settings.Json);

        // Read from disk, so it has to come after Build.
        var length = new FileInfo(output).Length;
        Report.Show(_console, settings, new { package = output, entries = builder.EntryNames.Count, bytes = length }, () =>
        {
            var table = new Table().AddColumns("Package", "Entries", "Bytes");
            table.AddRow(Markup.Escape(output), builder.EntryNames.Count.ToString(), length.ToString("N0"));
            _console.Write(table);
        });
        return ExitCodes.Success;
    }
}
