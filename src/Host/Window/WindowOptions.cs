using System.Globalization;

namespace Corvane.Host;

/// <summary>
/// The window's own options, taken from what the common command line left over:
/// <c>--font &lt;file&gt;</c>, <c>--screenshot &lt;file.png&gt; --at &lt;seconds&gt;</c> and
/// <c>--screenshot-on &lt;event&gt;[=&lt;prefix&gt;]:&lt;file.png&gt;</c> (both repeatable),
/// <c>--exit-after-screenshots</c> and <c>--frame-stats</c>.
/// </summary>
internal sealed class WindowOptions
{
    public string? FontFile { get; private set; }

    /// <summary>Screenshots, earliest first.</summary>
    public IReadOnlyList<ScreenshotRequest> Screenshots { get; private set; } = Array.Empty<ScreenshotRequest>();

    /// <summary>Screenshots on trace events, in the order given.</summary>
    public IReadOnlyList<EventScreenshot> EventScreenshots { get; private set; } = Array.Empty<EventScreenshot>();

    public bool ExitAfterScreenshots { get; private set; }

    /// <summary>Print what drawing frames cost when the run ends (<c>--frame-stats</c>).</summary>
    public bool FrameStats { get; private set; }

    /// <exception cref="UsageException">an option lacks its value, or a screenshot has no time.</exception>
    public static WindowOptions Parse(IReadOnlyList<string> extra)
    {
        var o = new WindowOptions();
        var shots = new List<ScreenshotRequest>();
        var eventShots = new List<EventScreenshot>();
        string? pendingFile = null;
        for (var i = 0; i < extra.Count; i++)
        {
            string Value()
            {
                if (i + 1 >= extra.Count) throw new UsageException($"{extra[i]} needs a value");
                return extra[++i];
            }

            switch (extra[i])
            {
                case "--font":
                    o.FontFile = Path.GetFullPath(Value());
                    break;
                case "--screenshot":
                    if (pendingFile is not null) throw new UsageException($"--screenshot {pendingFile} needs --at <seconds> after it");
                    pendingFile = Path.GetFullPath(Value());
                    break;
                case "--at":
                    var text = Value();
                    if (pendingFile is null) throw new UsageException("--at must follow --screenshot <file.png>");
                    if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var at) || at < 0 || !double.IsFinite(at))
                        throw new UsageException($"--at takes a number of seconds from 0 up, not \"{text}\"");
                    shots.Add(new ScreenshotRequest(pendingFile, at));
                    pendingFile = null;
                    break;
                case "--screenshot-on":
                    eventShots.Add(EventScreenshot.Parse(Value()));
                    break;
                case "--exit-after-screenshots":
                    o.ExitAfterScreenshots = true;
                    break;
                case "--frame-stats":
                    o.FrameStats = true;
                    break;
                default:
                    // Other parts of the host read their own options from the same list.
                    break;
            }
        }
        if (pendingFile is not null) throw new UsageException($"--screenshot {pendingFile} needs --at <seconds> after it");
        if (o.ExitAfterScreenshots && shots.Count == 0 && eventShots.Count == 0)
            throw new UsageException("--exit-after-screenshots needs at least one --screenshot or --screenshot-on");
        o.Screenshots = shots.OrderBy(s => s.AtSeconds).ToArray();
        o.EventScreenshots = eventShots;
        return o;
    }
}
