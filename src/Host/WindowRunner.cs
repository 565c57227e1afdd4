using Corvane.Engine;
using FontStashSharp;
using GamePreUpdate;

namespace Corvane.Host;

/// <summary>Runs the engine in a native window on the real clock.</summary>
internal static class WindowRunner
{
    // The command line is read long before the window exists; this only bounds a reading that hangs.
    private static readonly TimeSpan ReadingLimit = TimeSpan.FromSeconds(30);

    /// <summary>A window run of a command line already read.</summary>
    public static int Run(DeviceProfile profile, HostSettings options)
    {
        var fonts = LoadFonts(profile, options);
        var engine = new GameEngine(profile);
        JsonTraceSink? trace = null;
        try
        {
            using var game = new WindowGame(() => engine, e => Begin(e, options, fonts, out trace));
            game.Run();
            return game.ExitCode;
        }
        finally
        {
            trace?.Dispose();
        }
    }

    /// <summary>
    /// A window run whose window opens while the command line is read and the profile loaded on workers.
    /// Nothing is presented until the reading has ended; help, a usage error or a run of another kind
    /// closes the window first.
    /// </summary>
    public static int RunPrestarted(EarlyProfile early, string[] args)
    {
        var reading = Task.Run(() => Read(early, args));
        JsonTraceSink? trace = null;
        Reading? read = null;
        try
        {
            int code;
            WindowGame game;
            try
            {
                game = new WindowGame(() => new GameEngine(early.Profile()), engine =>
                {
                    read = Finish(reading);
                    return read.Fonts is { } fonts ? Begin(engine, read.Settings!, fonts, out trace) : null;
                });
            }
            catch (DeviceProfileException)
            {
                // The reading reports the profile's fault.
                return Finish(reading).Code;
            }
            try
            {
                game.Run();
                code = game.ExitCode;
            }
            catch
            {
                game.Dispose();
                throw;
            }
            // Help or a usage error: the window is left to the process's end. Closing a GL context that
            // llvmpipe has only just made can hang in its thread teardown (seen under load in SDL_Quit).
            if (read?.Settings is not { } settings) return read?.Code ?? HostCommand.ExitUsage;
            game.Dispose();
            return read.Fonts is not null ? code : HostCommand.Play(settings);
        }
        catch (Exception ex)
        {
            return HostCommand.Fail(ex);
        }
        finally
        {
            trace?.Dispose();
        }
    }

    private static Reading Finish(Task<Reading> reading) =>
        Task.WhenAny(reading).Wait(ReadingLimit) ? reading.GetAwaiter().GetResult() : throw new TimeoutException("the command line was not read within " + ReadingLimit.TotalSeconds + " s");

    public static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>
    /// The outcome of reading the command line: the code to end with (help, a usage error), or valid
    /// settings with the fonts being read for this window, or settings for a run of another kind.
    /// </summary>
    private sealed record Reading(int Code, HostSettings? Settings, Task<FontSystem>? Fonts);

    private static Reading Read(EarlyProfile early, string[] args)
    {
        // The window's first frame waits for this reading; the full parser's start alone takes tens of milliseconds.
        var read = PlainCommandLine.TryRead(args);
        var code = HostCommand.ExitOk;
        if (read is null)
        {
            code = HostCommand.Parse(args, s =>
            {
                read = s;
                return HostCommand.ExitOk;
            });
        }
        if (read is null) return new Reading(code, null, null);
        if (read.Headless || !string.Equals(Path.GetFullPath(read.DeviceProfile!), early.Path, StringComparison.Ordinal))
            return new Reading(code, read, null);
        try
        {
            var profile = HostCommand.CheckedProfile(read, early);
            // The fonts are found and read while the window opens; a missing one ends the run from its first frames.
            return new Reading(code, read, Task.Run(() => LoadFonts(profile, read)));
        }
        catch (Exception ex)
        {
            return new Reading(HostCommand.Fail(ex), null, null);
        }
    }

    /// <summary>Finds the fonts now, so a missing one is a usage error, and reads them on a worker.</summary>
    private static Task<FontSystem> LoadFonts(DeviceProfile profile, HostSettings options)
    {
        if (!HasDisplay())
            throw new UsageException("there is no display to open a window on (DISPLAY is not set). "
                + "Run under a virtual screen with xvfb-run, e.g. xvfb-run -a -s \"-screen 0 1920x1080x24\" corvane-host play ..., "
                + "or pass --headless.");
        FontSet fonts;
        try
        {
            fonts = FontLocator.Locate(new WindowOptions(options).FontFile ?? profile.Font);
        }
        catch (FontNotFoundException ex)
        {
            throw new UsageException(ex.Message);
        }
        return Task.Run(() => UIRenderer.LoadFonts(fonts));
    }

    // On the window's thread, once the command line is read: what the window needs before its first frame.
    // The rest of the engine's set-up waits for the scene, so the opening frame does not wait for it.
    private static WindowStart Begin(GameEngine engine, HostSettings options, Task<FontSystem> fonts, out JsonTraceSink? trace)
    {
        var windowOptions = new WindowOptions(options);
        trace = options.TraceFile is { } tf ? new JsonTraceSink(tf) : null;
        var triggers = new ScreenshotTriggers(windowOptions.EventScreenshots, trace);
        engine.Trace = triggers;
        // The launcher's first frame is known before it exists; a scene from a file shows its own.
        var opening = options.SceneFile is null ? LauncherScene.OpeningColor(engine.App.Platform) : null;
        return new WindowStart(windowOptions, fonts, options.TimeoutSeconds, () =>
        {
            StdoutLog.Attach();
            VideoSetup.Install();
            engine.App.Quitting += () => engine.TraceEvent("quit");
            engine.App.UrlOpened += DesktopUrlOpener.Open;
            RunSetup.Prepare(engine, options);
            return SceneLoader.LoadStartScene(engine, options);
        }, triggers, opening);
    }
}
