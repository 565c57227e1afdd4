using System.Reflection;
using Corvane.Engine;
using Corvane.Tools.Cli;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Corvane.Host;

/// <summary>Entry of the host: <c>play --device &lt;profile&gt; [options]</c>; <c>--help</c> lists every option.</summary>
internal static class HostCommand
{
    public const int ExitOk = 0;
    public const int ExitTimeout = 3;
    public const int ExitUsage = 2;

    private const string Notes = "Runs one device until its app quits (exit 0) or --timeout passes (exit 3); "
        + "a bad command line, profile or font ends with one line and exit 2. "
        + "In the window F2 switches the simulated network off and on. "
        + "Environment: CORVANE_LIBVLC_DIR, a folder to load libvlc from; "
        + "CORVANE_RELAUNCHED=1, set by the host for its own restart (the trace is added to, not emptied).";

    public static int Run(string[] args)
    {
        if (args.Contains("--version"))
        {
            Console.WriteLine("corvane-host " + Version);
            return ExitOk;
        }
        // play is the only command, so options alone (a bare --help included) are play's.
        if (args.Length == 0 || args[0].StartsWith('-')) args = ["play", .. args];
        // The profile loads on a worker while the command line is read; a window run opens its window meanwhile.
        var early = EarlyProfile.Start(args);
        if (early is { WindowRun: true }) return WindowRunner.RunPrestarted(early, args);
        if (PlainCommandLine.TryRead(args) is { } plain) return PlayGuarded(plain, early);
        return Parse(args, settings => Play(settings, early));
    }

    // What the parser does with an exception of a run it started.
    private static int PlayGuarded(HostSettings settings, EarlyProfile? early)
    {
        try
        {
            return Play(settings, early);
        }
        catch (Exception ex)
        {
            return Fail(ex);
        }
    }

    /// <summary>Reads the command line and hands valid settings to <paramref name="play"/>; prints help and usage errors.</summary>
    internal static int Parse(string[] args, Func<HostSettings, int> play)
    {
        if (TrailingOption.Problem(args, [typeof(HostSettings)]) is { } problem) return Fail(new UsageException(problem));
        var app = new CommandApp();
        app.Configure(c =>
        {
            c.SetApplicationName("corvane-host");
            c.UseStrictParsing();
            c.ConfigureConsole(PlainConsole.Create(Console.Out));
            c.SetExceptionHandler((ex, _) => Fail(ex));
            c.AddCommand<PlayCommand>("play").WithDescription(Notes).WithData(play)
                .WithExample("play", "--device", "profiles/android.json", "--headless", "--timeout", "60");
        });
        return app.Run(args);
    }

    /// <summary>Runs the device of valid settings, headless or in a window.</summary>
    internal static int Play(HostSettings settings, EarlyProfile? early = null)
    {
        var profile = CheckedProfile(settings, early);
        return settings.Headless ? HeadlessRunner.Run(profile, settings) : WindowRunner.Run(profile, settings);
    }

    /// <summary>The settings' device profile (the early one when it is that file), checked for the launcher.</summary>
    /// <exception cref="UsageException">the profile cannot be read or does not suit the launcher.</exception>
    internal static DeviceProfile CheckedProfile(HostSettings settings, EarlyProfile? early)
    {
        try
        {
            var profile = early?.ProfileFor(settings.DeviceProfile!) ?? DeviceProfile.Load(settings.DeviceProfile!);
            GamePreUpdate.LauncherSettings.Check(settings.DeviceProfile!, profile);
            return profile;
        }
        catch (DeviceProfileException ex)
        {
            throw new UsageException("bad device profile: " + ex.Message);
        }
    }

    public static string Version =>
        typeof(HostCommand).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0";

    /// <summary>Prints the error of a run that cannot go on and gives its exit code.</summary>
    internal static int Fail(Exception ex)
    {
        var message = ex switch
        {
            UsageException or CommandAppException => ex.Message,
            _ => "internal error: " + ex.GetType().Name + ": " + ex.Message,
        };
        Console.Error.WriteLine("error: " + PlainConsole.OneLine(message));
        return ex is UsageException or CommandAppException ? ExitUsage : 1;
    }
}
