/*
 * Builds one asset bundle from scenes, images, texts and whole folders, then lists what went in.
 * Execute feeds the inputs to an AssetBundleBuilder inside the progress callback, in that fixed
 * order and not in command-line order, and BuildFile runs last. The report is taken from the
 * builder's asset list and the length of BuildFile's result.
 */
using Corvane.Engine;
using Corvane.Tools.Cli;
using Corvane.Tools.Content;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Corvane.Tools.Commands.Build;

public sealed class BundleBuildCommand : Command<BundleBuildSettings>
{
    private readonly IAnsiConsole _console;

    public BundleBuildCommand(IAnsiConsole console) => _console = console;

    public override int Execute(CommandContext context, BundleBuildSettings settings, CancellationToken cancellationToken)
    {
        var output = InputFiles.RequireOutput(settings.Output);
        var inputs = settings.Scenes.Length + settings.Images.Length + settings.Texts.Length + settings.Directories.Length;
        if (inputs == 0) throw new UsageException("give at least one --scene, --image, --text or --dir");
        var builder = new AssetBundleBuilder();
        // Inputs are checked one by one inside the callback, so a missing file can stop the
        // command after earlier ones were added, but still before BuildFile.
        var bytes = ProgressDisplay.Run(_console, "Building bundle", progress =>
        {
            var done = 0;
            // The extra step stands for writing the output: two scenes and one folder give a total
            // of 4, with 3 of 4 done before BuildFile and 4 of 4 after it. A folder is one step
            // however many files it holds.
            void Step(string name) => progress.Report(new ContentProgress(++done, inputs + 1, name));
            foreach (var s in settings.Scenes)
            {
                builder.AddScene(InputFiles.RequireFile(s, "--scene"));
                Step(s);
            }
            foreach (var (text, kind) in settings.Images.Select(i => (i, BundleAssetKind.Image))
                         .Concat(settings.Texts.Select(t => (t, BundleAssetKind.Text))))
            {
                var np = NamedPath.Parse(text, kind == BundleAssetKind.Image ? "--image" : "--text");
                var path = InputFiles.RequireFile(np.Path, kind == BundleAssetKind.Image ? "--image" : "--text");
                // Without NAME the asset takes the file name: art/logo.png is stored as logo.png,
                // title=art/logo.png as title.
                builder.Add(np.Name ?? Path.GetFileName(path), kind, File.ReadAllBytes(path));
                Step(text);
            }
            foreach (var d in settings.Directories)
            {
                builder.AddFolder(InputFiles.RequireDirectory(d, "--dir"), null, cancellationToken);
                Step(d);
            }
            var result = builder.BuildFile(output);
            Step(output);
            return result;
        }, settings.Json);

        // Made into an array once, since the JSON, the table rows and the asset count all use it.
        var assets = builder.Assets.Select(a => new { name = a.Name, kind = a.Kind.ToString().ToLowerInvariant(), size = a.Bytes.Length }).ToArray();
        Report.Show(_console, settings, new { bundle = output, assets, bytes = bytes.Length }, () =>
        {
            var table = new Table().AddColumns("Asset", "Kind", "Size");
            table.Columns[2].RightAligned();
            foreach (var a in assets) table.AddRow(Markup.Escape(a.name), a.kind, a.size.ToString("N0"));
            _console.Write(table);
            _console.MarkupLine($"{Markup.Escape(output)}: {assets.Length} assets, {bytes.Length:N0} bytes");
        });
        return ExitCodes.Success;
    }
}
