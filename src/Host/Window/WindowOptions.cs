namespace Corvane.Host;

/// <summary>What the window takes from the command line: font, screenshots and frame statistics.</summary>
internal sealed class WindowOptions
{
    public WindowOptions()
    {
    }

    public WindowOptions(HostSettings settings)
    {
        FontFile = settings.FontFile is { } font ? Path.GetFullPath(font) : null;
        Screenshots = settings.Screenshots;
        EventScreenshots = settings.EventScreenshots;
        ExitAfterScreenshots = settings.ExitAfterScreenshots;
        FrameStats = settings.FrameStats;
    }

    public string? FontFile { get; }

    /// <summary>Screenshots, earliest first.</summary>
    public IReadOnlyList<ScreenshotRequest> Screenshots { get; } = [];

    /// <summary>Screenshots on trace events, in the order given.</summary>
    public IReadOnlyList<EventScreenshot> EventScreenshots { get; } = [];

    public bool ExitAfterScreenshots { get; }

    /// <summary>Print what drawing frames cost when the run ends (<c>--frame-stats</c>).</summary>
    public bool FrameStats { get; }
}
