using System.Diagnostics;
using Corvane.Engine;

namespace Corvane.Host;

/// <summary>Runs the engine without a window on the real clock at 60 frames a second, sooner when a worker has a result or a timed wait ends.</summary>
internal static class HeadlessRunner
{
    public static int Run(DeviceProfile profile, HostSettings options)
    {
        StdoutLog.Attach();
        VideoSetup.Install();
        using var trace = options.TraceFile is { } tf ? new JsonTraceSink(tf) : null;
        var engine = new GameEngine(profile) { Trace = trace };
        var timedOut = false;
        engine.App.Quitting += () =>
        {
            if (!timedOut) engine.TraceEvent("quit");
        };

        RunSetup.Prepare(engine, options);
        if (!SceneLoader.LoadStartScene(engine, options)) return HostCommand.ExitUsage;

        var pacer = new FramePacer(engine);
        var watch = Stopwatch.StartNew();
        while (!engine.App.QuitRequested)
        {
            if (options.TimeoutSeconds is { } limit && watch.Elapsed.TotalSeconds > limit)
            {
                Console.Error.WriteLine($"corvane-host: timed out after {limit} s");
                timedOut = true;
                engine.TraceEvent("timeout");
                // Closing the app still lets its quitting handlers flush what they hold.
                engine.App.Quit();
                return HostCommand.ExitTimeout;
            }
            TickTimes.Tick(engine, options);
            pacer.WaitForNextFrame();
        }
        return HostCommand.ExitOk;
    }
}
