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
        if (File.Exists(output)) throw new UsageException($"--output: \"{settings.Output}\" is a file, not a directory");
        var builder = new IosPackageBuilder(settings.KeyByte);
        foreach (var r in settings.Raw) builder.AddRaw(InputFiles.RequireDirectory(r, "--raw"));
        foreach (var (set, dir) in new[] { ("common", settings.Common), ("login", settings.Login), ("assets", settings.Assets) })
            if (dir is not null) builder.AddSet(set, InputFiles.RequireDirectory(dir, "--" + set));

        var summary = ProgressDisplay.Run(_console, "Writing package", progress =>
            builder.Build(output, settings.Clean, progress, cancellationToken));

        var table = new Table().AddColumns("Set", "Files", "Bytes", "Manifest");
        foreach (var s in summary)
            table.AddRow(s.Set, s.Files.ToString(), s.Bytes.ToString("N0"),
                Markup.Escape($"{IosPackageBuilder.RawFolder}/{s.Set}/{IosPackageBuilder.ManifestName}"));
        _console.Write(table);
        _console.MarkupLine(Markup.Escape(output));
        return ExitCodes.Success;
    }
}
