using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// One element to draw: its rectangle in its parent's canvas units and the matrix that takes
/// that space to screen pixels (origin top left, y down), rotation and scale included.
/// </summary>
public readonly record struct UIDrawItem(UIElement Element, UIRect Rect, Matrix3x2 ToScreen, float CanvasScale)
{
    /// <summary>The screen position of the rectangle's top left corner.</summary>
    public Vector2 TopLeft => Vector2.Transform(new Vector2(Rect.X, Rect.Y + Rect.Height), ToScreen);

    /// <summary>Clockwise turn on the screen in radians (y down), as sprite drawing takes it.</summary>
    public float ScreenRotation
    {
        get
        {
            var ax = Vector2.TransformNormal(Vector2.UnitX, ToScreen);
            return MathF.Atan2(ax.Y, ax.X);
        }
    }

    /// <summary>Size of the rectangle on the screen in pixels, before rotation.</summary>
    public Vector2 ScreenSize
    {
        get
        {
            var ax = Vector2.TransformNormal(Vector2.UnitX, ToScreen);
            var ay = Vector2.TransformNormal(Vector2.UnitY, ToScreen);
            return new Vector2(Rect.Width * ax.Length(), Rect.Height * ay.Length());
        }
    }

    /// <summary>Whether a screen point falls inside the (possibly turned) rectangle.</summary>
    public bool Contains(Vector2 screenPoint)
    {
        if (!Matrix3x2.Invert(ToScreen, out var toLocal)) return false;
        var p = Vector2.Transform(screenPoint, toLocal);
        return Rect.Contains(p.X, p.Y);
    }
}
