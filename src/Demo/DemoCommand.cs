/*
 * Turns the demo's command-line settings into a DemoOptions, has DemoBuilder.BuildAsync do the
 * build, and reports the outcome on the injected console. ExecuteAsync validates the ports and
 * folders first, then shows the builder's progress reports as up to two bars, and finally prints a
 * table of locations with the command that serves the result. Bad input is raised as
 * UsageException, which DemoApp's exception handler turns into an error message and exit code.
 */
using Corvane.Tools.Cli;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Corvane.Demo;

public sealed class DemoCommand : AsyncCommand<DemoSettings>
{
    private readonly IAnsiConsole _console;

    public DemoCommand(IAnsiConsole console) => _console = console;

    /// <summary>
    /// The checks come before the progress display starts, and their messages name the option at
    /// fault. BuildAsync checks the ports again for callers that do not come through the command
    /// line.
    /// </summary>
    public override async Task<int> ExecuteAsync(CommandContext context, DemoSettings settings, CancellationToken cancellationToken)
    {
        if (string.IsNullOrWhiteSpace(settings.Out)) throw new UsageException("--out <DIR> is required");
        if (settings.Port is < 1 or > 65535) throw new UsageException($"--port must be from 1 to 65535, not {settings.Port}");
        // Without --https-port the next port is taken: --port 8765 gives 8766. With --port 65535
        // this yields 65536, which the range check below rejects.
        var httpsPort = settings.HttpsPort ?? settings.Port + 1;
        if (httpsPort is < 1 or > 65535 || httpsPort == settings.Port)
            throw new UsageException($"--https-port must be from 1 to 65535 and differ from --port, not {httpsPort}");
        // The search runs only when --repo is absent, so an explicit folder is never replaced by
        // one found nearby.
        var repo = settings.Repo is not null ? InputFiles.RequireDirectory(settings.Repo, "--repo") : FindRepository();
        // A null game directory makes BuildAsync compile that release from the repository; each
        // release is chosen on its own.
        var options = new DemoOptions
        {
            OutputDirectory = Path.GetFullPath(settings.Out),
            Port = settings.Port,
            HttpsPort = httpsPort,
            RepositoryRoot = repo,
            GameV1Directory = settings.GameV1 is null ? null : InputFiles.RequireDirectory(settings.GameV1, "--game-v1"),
            GameV2Directory = settings.GameV2 is null ? null : InputFiles.RequireDirectory(settings.GameV2, "--game-v2"),
            Force = settings.Force,
        };

        // Assigned inside the progress callback. StartAsync is awaited and a failed build throws
        // out of it, so the code below sees a real result.
        DemoResult result = null!;
        await _console.Progress()
            .AutoClear(false)
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn())
            .StartAsync(async ctx =>
            {
                var tasks = new Dictionary<string, ProgressTask>();
                ProgressTask? last = null;
                // Steps fall into two groups by prefix: "game release 1" feeds the first bar,
                // "cdn" the second. A build that is up to date returns after the game steps, so
                // the second bar never appears.
                var progress = new ImmediateProgress<DemoProgress>(p =>
                {
                    var group = p.Step.StartsWith("game", StringComparison.Ordinal) ? "Building the game releases" : "Building the content";
                    if (!tasks.TryGetValue(group, out var task))
                    {
                        // A new group means the previous one is over, so its bar is filled.
                        if (last is not null) last.Value = last.MaxValue;
                        task = tasks[group] = ctx.AddTask(group, maxValue: 1);
                    }
                    last = task;
                    // The maximum is set before the value because a task caps its value at the
                    // maximum, which starts at 1. At least 1 keeps the percentage defined for an
                    // empty total; "cdn" with 1 of 5 shows 20%.
                    task.MaxValue = Math.Max(1, p.Total);
                    task.Value = p.Done;
                    task.Description = Markup.Escape(group + ": " + p.Step);
                });
                result = await DemoBuilder.BuildAsync(options, progress, cancellationToken);
                foreach (var t in tasks.Values) t.Value = t.MaxValue;
            });

        var l = result.Layout;
        var table = new Table().AddColumns("Demo", "Where");
        // These cells carry colour markup on purpose. Paths and URLs below go through
        // Markup.Escape, as a square bracket in a folder name would otherwise be parsed as a tag.
        table.AddRow("content", result.UpToDate ? "[green]up to date, unchanged[/]" : "[green]built[/]");
        table.AddRow("android package", Markup.Escape(l.AndroidPackage));
        table.AddRow("ios package", Markup.Escape(l.IosPackage));
        table.AddRow("desktop install", Markup.Escape(l.DesktopPackage));
        table.AddRow("server root", Markup.Escape(l.Server));
        table.AddRow("pre-update", Markup.Escape(result.PreUpdateUrl) + " (Android), " + Markup.Escape(result.HttpsPreUpdateUrl) + " (iOS)");
        // Sizes are widened to long before summing, so a large total does not overflow int.
        table.AddRow("CDN", Markup.Escape(result.CdnUrl) + $" ({result.AndroidManifest.Count} files for Android, {result.AndroidManifest.Sum(e => (long)e.Size):N0} bytes)");
        foreach (var p in DemoProfiles.Platforms) table.AddRow("profile " + p, Markup.Escape(l.Profile(p)));
        table.AddRow("signing key", Markup.Escape(l.PrivateKey) + " (private, keep it out of version control)");
        table.AddRow("HTTPS authority", Markup.Escape(l.CaCertificate) + " (trusted by the iOS and desktop profiles)");
        table.AddRow("HTTPS certificate", Markup.Escape(l.ServerCertificate) + " with " + Markup.Escape(l.ServerKey) + " (private)");
        _console.Write(table);
        _console.MarkupLine(Markup.Escape($"Serve it with: corvane serve --root {l.Server} --port {result.Port} --https-port {result.HttpsPort} --cert {l.ServerCertificate} --cert-key {l.ServerKey}"));
        return ExitCodes.Success;
    }

    /// <summary>
    /// Tries the current directory and its ancestors before the program's own folder. Both the
    /// solution file and src/DemoGame must be in the same folder; the nearest match wins.
    /// </summary>
    private static string FindRepository()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Corvane.slnx")) && Directory.Exists(Path.Combine(dir.FullName, "src", "DemoGame")))
                    return dir.FullName;
        throw new UsageException("cannot find the repository (a folder with Corvane.slnx and src/DemoGame); pass --repo <DIR>");
    }
}
