using Corvane.Engine;

/// <summary>
/// Makes the canvas follow the screen height on screens wider than 16:9 and the width otherwise,
/// decided once at creation. Main thread only.
/// </summary>
public sealed class CanvasMathSize : Corvane.Engine.Component
{
    private CanvasScaler? canvasScaler;

    protected override void Awake()
    {
        canvasScaler = GetComponent<CanvasScaler>()
            ?? throw new InvalidOperationException($"CanvasMathSize on \"{Owner.Name}\" needs a CanvasScaler on the same object.");
        var ratio = (float)Engine.Screen.Width / (float)Engine.Screen.Height;
        canvasScaler.MatchWidthOrHeight = ratio > 16f / 9f ? 1f : 0f;
    }
}
