using Corvane.Engine;

namespace Corvane.Host;

/// <summary>Runs the engine in a native window on the real clock.</summary>
internal static class WindowRunner
{
    public static int Run(DeviceProfile profile, HostSettings options)
    {
        var windowOptions = new WindowOptions(options);
        if (!HasDisplay())
            throw new UsageException("there is no display to open a window on (DISPLAY is not set). "
                + "Run under a virtual screen with xvfb-run, e.g. xvfb-run -a -s \"-screen 0 1920x1080x24\" corvane-host play ..., "
                + "or pass --headless.");

        FontSet fonts;
        try
        {
            fonts = FontLocator.Locate(windowOptions.FontFile ?? profile.Font);
        }
        catch (FontNotFoundException ex)
        {
            throw new UsageException(ex.Message);
        }

        StdoutLog.Attach();
        VideoSetup.Install();
        using var trace = options.TraceFile is { } tf ? new JsonTraceSink(tf) : null;
        var triggers = new ScreenshotTriggers(windowOptions.EventScreenshots, trace);
        var engine = new GameEngine(profile) { Trace = triggers };
        engine.App.Quitting += () => engine.TraceEvent("quit");
        engine.App.UrlOpened += DesktopUrlOpener.Open;

        RunSetup.Prepare(engine, options);
        using var game = new WindowGame(engine, windowOptions, fonts, options.TimeoutSeconds,
            () => SceneLoader.LoadStartScene(engine, options), triggers);
        game.Run();
        return game.ExitCode;
    }

    private static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
