namespace Corvane.Engine;

/// <summary>The device screen: its pixel size and its orientation rules. Main thread only.</summary>
public sealed class ScreenState
{
    public ScreenState(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.AutoRotation;
    public bool AutorotateToPortrait { get; set; } = true;
    public bool AutorotateToPortraitUpsideDown { get; set; } = true;
    public bool AutorotateToLandscapeLeft { get; set; } = true;
    public bool AutorotateToLandscapeRight { get; set; } = true;

    /// <summary>Raised after the size changed (the window was resized).</summary>
    public event Action? Resized;

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Resized?.Invoke();
    }
}
