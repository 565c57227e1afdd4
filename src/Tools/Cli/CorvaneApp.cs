using Corvane.Tools.Commands.Build;
using Corvane.Tools.Commands.Manifest;
using Corvane.Tools.Commands.Pak;
using Corvane.Tools.Commands.Release;
using Corvane.Tools.Commands.Serve;
using Corvane.Tools.Commands.Signing;
using Corvane.Tools.Demo;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Corvane.Tools.Cli;

/// <summary>The <c>corvane</c> command line: every command, and how errors become exit codes.</summary>
public static class CorvaneApp
{
    /// <summary>Runs a command line; output and errors go to <paramref name="console"/> (stdout and stderr when null).</summary>
    private static readonly string[] Branches = ["manifest", "pak", "bundle", "apk", "ios", "release"];

    public static int Run(IEnumerable<string> args, IAnsiConsole? console = null, CancellationToken cancellationToken = default)
    {
        var list = args.ToArray();
        return MissingSubcommand(list, Create(console).Run(list, cancellationToken));
    }

    public static async Task<int> RunAsync(IEnumerable<string> args, IAnsiConsole? console = null, CancellationToken cancellationToken = default)
    {
        var list = args.ToArray();
        return MissingSubcommand(list, await Create(console).RunAsync(list, cancellationToken));
    }

    // A group named without its command ("corvane pak") shows the group's help; that is still bad input.
    private static int MissingSubcommand(string[] args, int code) =>
        code == ExitCodes.Failure && args.Length == 1 && Branches.Contains(args[0]) ? ExitCodes.BadInput : code;

    public static CommandApp Create(IAnsiConsole? console = null)
    {
        var errors = console ?? AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(Console.Error) });
        var app = new CommandApp();
        app.Configure(c =>
        {
            c.SetApplicationName("corvane");
            c.UseStrictParsing();
            if (console is not null) c.ConfigureConsole(console);
            c.SetExceptionHandler((ex, _) => ErrorReport.Show(errors, ex));
            c.AddBranch("manifest", m =>
            {
                m.SetDescription("Version manifests: the list of content files with CRC-32 and size that the launcher compares.");
                m.AddCommand<ManifestBuildCommand>("build").WithDescription("Write the manifest of every file under a folder.")
                    .WithExample("manifest", "build", "cdn/android", "-o", "cdn/android/FileVersionAndroid.json");
                m.AddCommand<ManifestShowCommand>("show").WithDescription("List the records of a manifest.");
                m.AddCommand<ManifestDiffCommand>("diff").WithDescription("List what a launcher holding the old manifest would download to reach the new one.");
            });
            c.AddBranch("pak", p =>
            {
                p.SetDescription("Code packages (gcode.pak): numbered assemblies in a scrambled archive.");
                p.AddCommand<PakBuildCommand>("build").WithDescription("Pack numbered assemblies into a code package.")
                    .WithExample("pak", "build", "0=aot/Meta.dll", "100=bin/Game.Core.dll", "101=bin/Game.dll", "-o", "android/gcode.pak");
                p.AddCommand<PakShowCommand>("show").WithDescription("List the entries of a code package.");
            });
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
            c.AddCommand<KeygenCommand>("keygen").WithDescription("Make a key pair for signing code packages.")
                .WithExample("keygen", "-o", "keys/release.pem");
            c.AddCommand<SignCommand>("sign").WithDescription("Sign a code package: writes <package>.sig beside it.")
                .WithExample("sign", "android/gcode.pak", "--key", "keys/release.pem");
            c.AddCommand<VerifyCommand>("verify").WithDescription("Check a code package against its signature and trusted keys.")
                .WithExample("verify", "android/gcode.pak", "--trusted", "keys/release.pub");
            c.AddBranch("release", r =>
            {
                r.SetDescription("Signed release index: release number, expiry, size and SHA-256 of the manifest and every file.");
                r.AddCommand<ReleaseBuildCommand>("build").WithDescription("Write ReleaseAndroid.json and its signature beside the manifest.")
                    .WithExample("release", "build", "cdn/android", "--platform", "android", "--release", "2", "--expires", "30d", "--key", "keys/release.pem");
                r.AddCommand<ReleaseShowCommand>("show").WithDescription("List what a release index names.");
                r.AddCommand<ReleaseVerifyCommand>("verify").WithDescription("Check an index as a device would, and every file it names in the folder.")
                    .WithExample("release", "verify", "cdn/android", "--trusted", "keys/release.pub");
            });
            c.AddCommand<ServeCommand>("serve").WithDescription("Run the dev server: the pre-update endpoint and a CDN of a folder.")
                .WithExample("serve", "--root", "cdn", "--port", "8080");
            c.AddCommand<DemoCommand>("demo").WithDescription("Build the whole demo: phones with release 1, release 2 on the CDN, profiles, signing key.")
                .WithExample("demo", "--out", "demo-work", "--port", "8765");
        });
        return app;
    }
}
