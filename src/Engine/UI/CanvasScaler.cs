using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// Scales a canvas so that a layout made for <see cref="ReferenceResolution"/> fits the screen:
/// the scale follows the width (match 0), the height (match 1), or a blend of the two taken
/// logarithmically.
/// </summary>
public class CanvasScaler : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    /// <summary>0 follows the screen width, 1 the height.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>Canvas units to screen pixels.</summary>
    public float ScaleFactor(int screenWidth, int screenHeight)
    {
        var logW = MathF.Log2(screenWidth / ReferenceResolution.X);
        var logH = MathF.Log2(screenHeight / ReferenceResolution.Y);
        var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2, logW + (logH - logW) * match);
    }

    /// <summary>The canvas size in its own units for a screen size.</summary>
    public Vector2 CanvasSize(int screenWidth, int screenHeight)
    {
        var s = ScaleFactor(screenWidth, screenHeight);
        return new Vector2(screenWidth / s, screenHeight / s);
    }
}
