/*
 * Runs the command-line tool from raw arguments to an exit code. Run and RunAsync take the same
 * path: choose the output and error writers, let Refusal answer the cases handled before parsing,
 * and otherwise build a fresh command app and run it. Refusal reports through ErrorReport, and so
 * does the app's exception handler, so errors look alike wherever they arise. Create registers the
 * commands; its groups must match the Branches table, which supplies the hint for a group named
 * alone.
 */
using System.Reflection;
using Corvane.Tools.Commands.Build;
using Corvane.Tools.Commands.Fleet;
using Corvane.Tools.Commands.Manifest;
using Corvane.Tools.Commands.Pak;
using Corvane.Tools.Commands.Publish;
using Corvane.Tools.Commands.Release;
using Corvane.Tools.Commands.Serve;
using Corvane.Tools.Commands.Signing;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Corvane.Tools.Cli;

/// <summary>The <c>corvane</c> command line: every command, and how errors become exit codes.</summary>
public static class CorvaneApp
{
    // The groups and their commands, for a group named without one.
    private static readonly Dictionary<string, string> Branches = new(StringComparer.Ordinal)
    {
        ["manifest"] = "build, show, diff",
        ["pak"] = "build, show",
        ["bundle"] = "build",
        ["apk"] = "build",
        ["ios"] = "build",
        ["release"] = "build, show, verify",
    };

    /// <summary>The tool's version, as <c>--version</c> prints it.</summary>
    public static string Version =>
        typeof(CorvaneApp).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0";

    /// <summary>
    /// Runs a command line; output goes to <paramref name="console"/> and errors to its writer too (stdout
    /// and stderr when null). Every error is one line "error: ..." and exit code 2, or 1 for a fault.
    /// </summary>
    public static int Run(IEnumerable<string> args, IAnsiConsole? console = null, CancellationToken cancellationToken = default)
    {
        // Copied to an array because the arguments are read more than once, by the early checks
        // and then by the parser, and a lazy sequence might not give the same items twice.
        var list = args.ToArray();
        var (output, errors) = Consoles(console);
        // An exit code from Refusal ends the run here; only null lets the app be built and the
        // command line parsed.
        return Refusal(list, output, errors) ?? Create(output, errors).Run(list, cancellationToken);
    }

    /// <summary>
    /// Mirrors Run step by step, so a change to one belongs in the other. Only the command itself
    /// is awaited; an early refusal returns without starting one.
    /// </summary>
    public static async Task<int> RunAsync(IEnumerable<string> args, IAnsiConsole? console = null, CancellationToken cancellationToken = default)
    {
        var list = args.ToArray();
        var (output, errors) = Consoles(console);
        return Refusal(list, output, errors) ?? await Create(output, errors).RunAsync(list, cancellationToken);
    }

    /// <summary>
    /// A console passed in receives errors on its own writer, so a caller capturing the output sees
    /// both in the order written. Without one, errors go to stderr and do not mix with output that
    /// is piped on.
    /// </summary>
    private static (IAnsiConsole Output, TextWriter Errors) Consoles(IAnsiConsole? console) =>
        console is null ? (PlainConsole.Create(Console.Out), Console.Error) : (console, console.Profile.Out.Writer);

    // What the parser would not say in one line, or would not refuse at all; null to go on and parse.
    private static int? Refusal(string[] args, IAnsiConsole output, TextWriter errors)
    {
        // Counts anywhere on the line and wins over the other checks: "manifest build --version"
        // prints the version, builds nothing and returns success.
        if (args.Contains("--version"))
        {
            // Written straight to the writer, past the console's markup and line wrapping, so
            // scripts get one plain line.
            output.Profile.Out.Writer.WriteLine("corvane " + Version);
            output.Profile.Out.Writer.Flush();
            return ExitCodes.Success;
        }
        // "corvane pak" alone gives "pak needs a command: build, show (see corvane pak --help)".
        // The length test lets "corvane pak --help" through to the parser, and a group spelled in
        // another case is left to it as well.
        if (args.Length == 1 && Branches.TryGetValue(args[0], out var commands))
            return ErrorReport.Show(errors, new UsageException($"{args[0]} needs a command: {commands} (see corvane {args[0]} --help)"));
        // Comes after the group hint and reports at most one problem, as a usage error like the
        // one above. The assembly is passed so that the check can look at the types declared in
        // this tool.
        if (TrailingOption.Problem(args, typeof(CorvaneApp).Assembly) is { } problem)
            return ErrorReport.Show(errors, new UsageException(problem));
        return null;
    }

    /// <summary>
    /// Each run gets its own app, bound to that run's console and error writer, so runs in one
    /// process share no configuration.
    /// </summary>
    private static CommandApp Create(IAnsiConsole console, TextWriter errors)
    {
        var app = new CommandApp();
        app.Configure(c =>
        {
            c.SetApplicationName("corvane");
            // Strict parsing turns an unknown option into an error; otherwise a mistyped one would
            // be set aside and the command would run without it.
            c.UseStrictParsing();
            c.ConfigureConsole(console);
            // The value returned by Show becomes the exit code. Without a handler the library
            // would print the exception in its own format.
            c.SetExceptionHandler((ex, _) => ErrorReport.Show(errors, ex));
            // A command added to or removed from a group needs the same change in Branches, or the
            // hint for the bare group name goes stale.
            c.AddBranch("manifest", m =>
            {
                m.SetDescription("Version manifests: the list of content files with CRC-32 and size that the launcher compares.");
                // Examples are given as separate arguments, without the tool's name, which the
                // help text puts in front.
                m.AddCommand<ManifestBuildCommand>("build").WithDescription("Write the manifest of every file under a folder.")
                    .WithExample("manifest", "build", "cdn/android", "-o", "cdn/android/FileVersionAndroid.json");
                m.AddCommand<ManifestShowCommand>("show").WithDescription("List the records of a manifest.");
                m.AddCommand<ManifestDiffCommand>("diff").WithDescription("List what a launcher holding the old manifest would download to reach the new one.");
            });
            c.AddBranch("pak", p =>
            {
                p.SetDescription("Code packages (gcode.pak): numbered assemblies in a scrambled archive.");
                // Each input is number=path, so the package number is chosen by the caller and not
                // by the order of the arguments.
                p.AddCommand<PakBuildCommand>("build").WithDescription("Pack numbered assemblies into a code package.")
                    .WithExample("pak", "build", "0=aot/Meta.dll", "100=bin/Game.Core.dll", "101=bin/Game.dll", "-o", "android/gcode.pak");
                p.AddCommand<PakShowCommand>("show").WithDescription("List the entries of a code package.");
            });
            // Still a group although it has a single command, so "corvane bundle" alone gets the
            // hint from Branches and not a build.
            c.AddBranch("bundle", b =>
            {
                b.SetDescription("Asset bundles of the engine (text, images, scene descriptions).");
                b.AddCommand<BundleBuildCommand>("build").WithDescription("Write an asset bundle.")
                    .WithExample("bundle", "build", "--scene", "gamemain.json", "--image", "bg.png", "-o", "android/scene/gamemain.zip");
            });
            c.AddBranch("apk", a =>
            {
                a.SetDescription("The simulated Android package: a zip archive with the content under assets/.");
                a.AddCommand<ApkBuildCommand>("build").WithDescription("Write a package archive.")
                    .WithExample("apk", "build", "--assets", "packaged", "--android0", "common-set", "-o", "phone/app.apk");
            });
            c.AddBranch("ios", i =>
            {
                i.SetDescription("The iOS package directory: Raw/ with the content sets and their manifests.");
                i.AddCommand<IosBuildCommand>("build").WithDescription("Write a package directory.")
                    .WithExample("ios", "build", "--raw", "packaged", "--common", "common-set", "-o", "phone/App.app");
            });
            // This and the sign and verify commands stand at the top level, so they have no entry
            // in Branches; run without arguments, they go to the parser.
            c.AddCommand<KeygenCommand>("keygen").WithDescription("Make a key pair for signing code packages.")
                .WithExample("keygen", "-o", "keys/release.pem");
            c.AddCommand<SignCommand>("sign").WithDescription("Sign a code package: writes <package>.sig beside it.")
                .WithExample("sign", "android/gcode.pak", "--key", "keys/release.pem");
            c.AddCommand<VerifyCommand>("verify").WithDescription("Check a code package against its signature and trusted keys.")
                .WithExample("verify", "android/gcode.pak", "--trusted", "keys/release.pub");
            // This group's verify is a different command from the top-level one: it checks an
            // index and the files it names, the other a single code package.
            c.AddBranch("release", r =>
            {
                r.SetDescription("Signed release index: release number, expiry, size and SHA-256 of the manifest and every file.");
                r.AddCommand<ReleaseBuildCommand>("build").WithDescription("Write ReleaseAndroid.json and its signature beside the manifest.")
                    .WithExample("release", "build", "cdn/android", "--platform", "android", "--release", "2", "--expires", "30d", "--key", "keys/release.pem");
                r.AddCommand<ReleaseShowCommand>("show").WithDescription("List what a release index names.");
                r.AddCommand<ReleaseVerifyCommand>("verify").WithDescription("Check an index as a device would, and every file it names in the folder.")
                    .WithExample("release", "verify", "cdn/android", "--trusted", "keys/release.pub");
            });
            // The commands from here on are top-level again. Publish names its origin folder with
            // --to, while rollback uses --origin for the folder and --to for the release number.
            c.AddCommand<PublishCommand>("publish").WithDescription("Put a build on a CDN origin folder: files first, then the manifest, then a signed release index with the next number.")
                .WithExample("publish", "build/android", "--to", "origin", "--platform", "android", "--key", "keys/release.pem");
            c.AddCommand<ReleasesCommand>("releases").WithDescription("List the releases an origin folder has served.")
                .WithExample("releases", "--origin", "origin");
            c.AddCommand<RollbackCommand>("rollback").WithDescription("Serve an earlier release's content again, as a new, higher release number.")
                .WithExample("rollback", "--origin", "origin", "--to", "3", "--platform", "android", "--key", "keys/release.pem");
            c.AddCommand<PruneCommand>("prune").WithDescription("Remove old releases from an origin's history, and the content no kept release names.")
                .WithExample("prune", "--origin", "origin", "--keep", "5");
            c.AddCommand<FleetCommand>("fleet").WithDescription("Per app id, the app versions that asked the pre-update endpoint and how many distinct clients each.")
                .WithExample("fleet", "/var/log/nginx/access.log");
            c.AddCommand<ServeCommand>("serve").WithDescription("Run the dev server: the pre-update endpoint and a CDN of a folder.")
                .WithExample("serve", "--root", "cdn", "--port", "8080");
        });
        // Only configured at this point; the caller picks the synchronous or asynchronous run and
        // passes the cancellation token there.
        return app;
    }
}
