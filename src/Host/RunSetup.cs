using System.Diagnostics;
using System.Globalization;
using Corvane.Engine;
using GamePreUpdate;

namespace Corvane.Host;

/// <summary>What every run does to a new engine before its first scene: launcher wiring, test switches.</summary>
internal static class RunSetup
{
    /// <summary>Set to "1" for a host started again by the simulated phone, so it adds to the trace of the one before.</summary>
    public const string RelaunchedVariable = "CORVANE_RELAUNCHED";

    // Keeps the timer that ends --offline-for alive until it has fired.
    private static Timer? _offlineTimer;

    public static void Prepare(GameEngine engine, HostSettings options)
    {
        LauncherScene.Register(engine);
        // On the simulated phone a restart really starts the app again: a new host with the same command line.
        if (engine.App.Platform == RunningPlatform.Android) AndroidSimulation.Install(engine, Relaunch);
        if (options.OfflineSeconds is { } seconds) StartOffline(engine.App, seconds);
        AlertAutoConfirm.Install(engine, options);
    }

    private static void StartOffline(AppServices app, double seconds)
    {
        var restored = app.Reachability;
        app.Reachability = NetworkReachability.NotReachable;
        Console.WriteLine($"corvane-host: network off for {seconds.ToString(CultureInfo.InvariantCulture)} s");
        _offlineTimer = new Timer(_ =>
        {
            // Reachability is thread-safe; the launcher sees the change at its next frame.
            app.Reachability = restored;
            Console.WriteLine("corvane-host: network back");
        }, null, TimeSpan.FromSeconds(seconds), Timeout.InfiniteTimeSpan);
    }

    /// <summary>True in a host that the simulated phone started again.</summary>
    public static bool IsRelaunch => Environment.GetEnvironmentVariable(RelaunchedVariable) == "1";

    /// <summary>Starts this host again with the same command line; the phone has already quit this one.</summary>
    internal static void Relaunch()
    {
        var exe = Environment.ProcessPath ?? throw new InvalidOperationException("the host's own path is unknown");
        var start = new ProcessStartInfo(exe) { UseShellExecute = false };
        start.Environment[RelaunchedVariable] = "1";
        var args = Environment.GetCommandLineArgs();
        // Under "dotnet corvane-host.dll" the first argument is the assembly to run again.
        if (string.Equals(Path.GetFileNameWithoutExtension(exe), "dotnet", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(typeof(RunSetup).Assembly.Location);
        foreach (var a in args.Skip(1)) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the host could not be started again");
        Console.WriteLine($"corvane-host: restarted as process {process.Id}");
    }
}
