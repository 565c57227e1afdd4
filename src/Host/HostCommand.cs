using Corvane.Engine;

namespace Corvane.Host;

/// <summary>Entry of the host: <c>play --device &lt;profile&gt; [options]</c>; <see cref="Usage"/> lists the options.</summary>
internal static class HostCommand
{
    public const int ExitOk = 0;
    public const int ExitTimeout = 3;
    public const int ExitUsage = 2;

    private const string Usage = """
        usage: corvane-host play --device <profile.json> [options]
          --headless                  run without a window (60 frames a second on the real clock)
          --scene <scene.json>        start with this scene instead of the launcher
          --timeout <seconds>         end the run after this long, with exit code 3
          --trace <file.jsonl>        write one JSON line per traced event
          --offline-for <seconds>     start with the network off; it comes back after this long
          --auto-confirm-after <s>    press the confirm button of the launcher's alert once it has shown this long
        window only:
          --font <file.ttf>           draw text with this font (else the profile's, else fontconfig's)
          --screenshot <file.png> --at <seconds>
                                      save the window at that time; repeatable
          --screenshot-on <event>[=<prefix>][+<seconds>]:<file.png>
                                      save the first frame drawn after that trace event (message, status,
                                      scene, ...) whose text or name begins with the prefix, or that many
                                      seconds after it; repeatable
          --exit-after-screenshots    quit once the last screenshot is saved (an event screenshot still
                                      waiting when a later one is saved is passed by)
          --frame-stats               print what drawing frames cost when the run ends
          F2 (key)                    switch the simulated network off and on
        environment:
          CORVANE_LIBVLC_DIR          folder to load libvlc from, when it is not in the system paths
          CORVANE_RELAUNCHED=1        set by the host for its own restart: the trace is added to, not emptied
        """;

    public static int Run(string[] args)
    {
        if (args.Length == 0 || args[0] is "--help" or "-h" || args[0] != "play")
        {
            Console.WriteLine(Usage);
            return args.Length > 0 && args[0] is "--help" or "-h" ? ExitOk : ExitUsage;
        }

        HostOptions options;
        DeviceProfile profile;
        try
        {
            options = HostOptions.Parse(args.Skip(1).ToArray());
            profile = DeviceProfile.Load(options.DeviceProfile!, GamePreUpdate.LauncherSettings.Known);
        }
        catch (UsageException ex)
        {
            Console.Error.WriteLine("corvane-host: " + ex.Message);
            return ExitUsage;
        }
        catch (DeviceProfileException ex)
        {
            Console.Error.WriteLine("corvane-host: bad device profile: " + ex.Message);
            return ExitUsage;
        }

        return options.Headless ? HeadlessRunner.Run(profile, options) : WindowRunner.Run(profile, options);
    }
}
