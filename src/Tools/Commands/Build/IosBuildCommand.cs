/*
 * Writes an iOS package directory from raw folders and up to three named content sets. Execute
 * checks the output path, parses the key, registers each folder with an IosPackageBuilder, and
 * only then calls Build. The per-set summary Build returns feeds both the JSON and the table.
 */
using Corvane.Tools.Cli;
using Corvane.Tools.Content;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Corvane.Tools.Commands.Build;

public sealed class IosBuildCommand : Command<IosBuildSettings>
{
    private readonly IAnsiConsole _console;

    public IosBuildCommand(IAnsiConsole console) => _console = console;

    public override int Execute(CommandContext context, IosBuildSettings settings, CancellationToken cancellationToken)
    {
        if (string.IsNullOrWhiteSpace(settings.Output)) throw new UsageException("--output is required");
        var output = Path.GetFullPath(settings.Output);
        // The output is a directory that may already exist, so RequireOutput, which refuses
        // directories, cannot be used; only an existing file is refused.
        if (File.Exists(output)) throw new UsageException($"--output: \"{settings.Output}\" is a file, not a directory");
        var builder = new IosPackageBuilder(settings.KeyByte);
        foreach (var r in settings.Raw) builder.AddRaw(InputFiles.RequireDirectory(r, "--raw"));
        // The set name doubles as the option name in error messages, so "login" reports as
        // --login. A set whose option is left out is not added.
        foreach (var (set, dir) in new[] { ("common", settings.Common), ("login", settings.Login), ("assets", settings.Assets) })
            if (dir is not null) builder.AddSet(set, InputFiles.RequireDirectory(dir, "--" + set));

        // Clean is passed on only here, after the input folders were checked, so a mistyped folder
        // ends the command before Build is told to clean.
        var summary = ProgressDisplay.Run(_console, "Writing package", progress =>
            builder.Build(output, settings.Clean, progress, cancellationToken), settings.Json);

        var sets = summary.Select(s => new { set = s.Set, files = s.Files, bytes = s.Bytes, manifest = $"{IosPackageBuilder.RawFolder}/{s.Set}/{IosPackageBuilder.ManifestName}" }).ToArray();
        Report.Show(_console, settings, new { package = output, sets }, () =>
        {
            var table = new Table().AddColumns("Set", "Files", "Bytes", "Manifest");
            foreach (var s in sets) table.AddRow(s.set, s.files.ToString(), s.bytes.ToString("N0"), Markup.Escape(s.manifest));
            _console.Write(table);
            _console.MarkupLine(Markup.Escape(output));
        });
        return ExitCodes.Success;
    }
}
