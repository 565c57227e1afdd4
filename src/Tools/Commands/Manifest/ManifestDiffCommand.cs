/*
 * Compares two manifests as a given device would see them and reports the changes. Both files are
 * read with the same key, and the device filter built from the settings goes into the comparison
 * as well as the report.
 */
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
        var device = DeviceSettings.Filter(settings);
        var older = ManifestFile.ReadFile(InputFiles.RequireFile(settings.Old, "OLD"), key);
        var newer = ManifestFile.ReadFile(InputFiles.RequireFile(settings.New, "NEW"), key);
        var changes = ManifestDiff.Compare(older, newer, device);
        Report.Show(_console, settings, ChangeReport.Json(changes, device), () => ChangeReport.Write(_console, changes, device));
        // Differences alone still give Success; it takes --exit-code and at least one change
        // marked Downloaded to return Failure.
        return settings.ExitCode && changes.Any(c => c.Downloaded) ? ExitCodes.Failure : ExitCodes.Success;
    }
}
