/*
 * Holds the command line of a run in two layers: the option properties carry what was typed, and
 * the properties with private setters carry the checked, converted values. Either the Spectre
 * parser or PlainCommandLine fills the first layer, and Validate then derives the second from it.
 * PlainCommandLine finds the options by reflection over their attributes and calls Validate
 * itself, so both ways share the same checks. Code that runs the device should read the derived
 * values only after Validate has succeeded.
 */
using System.ComponentModel;
using System.Globalization;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Corvane.Host;

/// <summary>
/// The whole command line of <c>play</c>, headless and window options alike. Values that need more than
/// a type check are read from their text in <see cref="Validate"/>, so a bad one is a usage error before
/// anything starts. A new option is a property here and, when its value needs checking, a line in Validate.
/// </summary>
internal sealed class HostSettings : CommandSettings
{
    /// <summary>
    /// Nullable because its absence is only refused in Validate; later code relies on that check
    /// when it uses the value with a null-forgiving operator.
    /// </summary>
    [CommandOption("--device <PROFILE>")]
    [Description("The device profile (JSON) to run as; required.")]
    public string? DeviceProfile { get; init; }

    [CommandOption("--headless")]
    [Description("Run without a window, 60 frames a second on the real clock.")]
    public bool Headless { get; init; }

    [CommandOption("--scene <SCENE>")]
    [Description("Start with this scene description instead of the launcher.")]
    public string? SceneFile { get; init; }

    /// <summary>
    /// Kept as text so that Seconds can word the error. PlainCommandLine also accepts only string,
    /// string array and bool options, so a numeric type here would send each command line with
    /// --timeout to the full parser.
    /// </summary>
    [CommandOption("--timeout <SECONDS>")]
    [Description("End the run after this long, with exit code 3.")]
    public string? Timeout { get; init; }

    [CommandOption("--trace <FILE>")]
    [Description("Write one JSON line per traced event (.jsonl).")]
    public string? TraceFile { get; init; }

    [CommandOption("--offline-for <SECONDS>")]
    [Description("Start with the network off; it comes back after this long.")]
    public string? OfflineFor { get; init; }

    [CommandOption("--auto-confirm-after <SECONDS>")]
    [Description("Press the confirm button of the launcher's alert once it has shown this long.")]
    public string? AutoConfirmAfter { get; init; }

    [CommandOption("--tick-times")]
    [Description("Headless: time every frame tick and print one summary line when the run ends.")]
    public bool TickTimes { get; init; }

    [CommandOption("--font <FILE>")]
    [Description("Window: draw text with this font (.ttf or .otf); else the profile's, else fontconfig's.")]
    public string? FontFile { get; init; }

    [CommandOption("--screenshot <FILE>")]
    [Description("Window: save the picture to this PNG at the time of the --at that follows; repeatable.")]
    public string[] ScreenshotFiles { get; init; } = [];

    [CommandOption("--at <SECONDS>")]
    [Description("Window: the time since start of the --screenshot before it.")]
    public string[] ScreenshotTimes { get; init; } = [];

    /// <summary>
    /// The doubled brackets are Spectre markup escapes; the help shows them as single ones.
    /// </summary>
    [CommandOption("--screenshot-on <SPEC>")]
    [Description("Window: <event>[[=<prefix>]][[+<seconds>]]:<file.png> saves the first frame drawn after that trace event "
        + "(message, status, scene, ...) whose text or name begins with the prefix, or that many seconds after it; repeatable.")]
    public string[] EventScreenshotSpecs { get; init; } = [];

    [CommandOption("--exit-after-screenshots")]
    [Description("Window: quit once the last screenshot is saved (an event screenshot still waiting when a later one is saved is passed by).")]
    public bool ExitAfterScreenshots { get; init; }

    [CommandOption("--frame-stats")]
    [Description("Window: print what drawing the frames cost when the run ends.")]
    public bool FrameStats { get; init; }

    /// <summary>
    /// Null before Validate has run and also when --timeout was not given, which means the run has
    /// no time limit.
    /// </summary>
    public double? TimeoutSeconds { get; private set; }

    public double? OfflineSeconds { get; private set; }

    public double? AutoConfirmSeconds { get; private set; }

    /// <summary>Screenshots with full paths, earliest first.</summary>
    public IReadOnlyList<ScreenshotRequest> Screenshots { get; private set; } = [];

    /// <summary>Screenshots on trace events, in the order given.</summary>
    public IReadOnlyList<EventScreenshot> EventScreenshots { get; private set; } = [];

    /// <summary>
    /// Only a UsageException becomes an error result; any other exception passes through to the
    /// caller. When one check fails, the derived values set before it stay set, so settings that
    /// failed should not be used.
    /// </summary>
    public override ValidationResult Validate()
    {
        try
        {
            if (string.IsNullOrWhiteSpace(DeviceProfile)) throw new UsageException("--device <profile.json> is required");
            TimeoutSeconds = Seconds("--timeout", Timeout, positive: true);
            OfflineSeconds = Seconds("--offline-for", OfflineFor, positive: true);
            AutoConfirmSeconds = Seconds("--auto-confirm-after", AutoConfirmAfter, positive: false);
            // Must come before PairScreenshots, which counts the event screenshots to decide
            // whether --exit-after-screenshots has anything to wait for.
            EventScreenshots = EventScreenshotSpecs.Select(EventScreenshot.Parse).ToArray();
            Screenshots = PairScreenshots();
        }
        catch (UsageException ex)
        {
            return ValidationResult.Error(ex.Message);
        }
        return ValidationResult.Success();
    }

    /// <summary>
    /// Joins files and times by position, then sorts by time. With a.png at 5 and b.png at 2 the
    /// result is b.png, a.png; equal times keep their command-line order, as OrderBy is stable.
    /// </summary>
    private IReadOnlyList<ScreenshotRequest> PairScreenshots()
    {
        // Spectre hands repeated options over as lists, so the n-th --at belongs to the n-th --screenshot.
        if (ScreenshotTimes.Length > ScreenshotFiles.Length) throw new UsageException("--at must follow --screenshot <file.png>");
        // The number of times is also the index of the first file left without one: with three
        // files and two times, index 2 names the third file.
        if (ScreenshotFiles.Length > ScreenshotTimes.Length)
            throw new UsageException($"--screenshot {ScreenshotFiles[ScreenshotTimes.Length]} needs --at <seconds> after it");
        if (ExitAfterScreenshots && ScreenshotFiles.Length == 0 && EventScreenshots.Count == 0)
            throw new UsageException("--exit-after-screenshots needs at least one --screenshot or --screenshot-on");
        return ScreenshotFiles
            .Select((file, i) => new ScreenshotRequest(Path.GetFullPath(file), Seconds("--at", ScreenshotTimes[i], positive: false)!.Value))
            .OrderBy(s => s.AtSeconds)
            .ToArray();
    }

    /// <summary>
    /// Gives null for an option that was not given, else a finite number in range. "0" passes for
    /// --at but not for --timeout, "1e3" gives 1000, and "1,5" is refused because the style allows
    /// no thousands separators. NaN and infinity parse as doubles, so IsFinite has to turn them
    /// away.
    /// </summary>
    private static double? Seconds(string option, string? text, bool positive)
    {
        if (text is null) return null;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && double.IsFinite(s) && (positive ? s > 0 : s >= 0))
            return s;
        throw new UsageException(positive
            ? $"{option} takes a positive number of seconds, not \"{text}\""
            : $"{option} takes a number of seconds from 0 up, not \"{text}\"");
    }
}
