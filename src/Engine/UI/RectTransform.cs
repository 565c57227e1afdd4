using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// The placement of a scene object inside its parent's rectangle, in canvas units: anchors
/// (fractions of the parent), a position of the pivot relative to the anchors, a size added to
/// the anchor span, and a rotation in degrees about the pivot. Y grows upwards. Main thread only.
/// </summary>
public sealed class RectTransform
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Rotation in degrees about x, y and z; only z turns a flat element.</summary>
    public Vector3 LocalEulerAngles { get; set; }

    public Vector2 LocalScale { get; set; } = Vector2.One;

    /// <summary>Adds a rotation in degrees about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees)
    {
        var e = LocalEulerAngles + eulerDegrees;
        LocalEulerAngles = new Vector3(Wrap(e.X), Wrap(e.Y), Wrap(e.Z));
    }

    /// <summary>Stretch over the whole parent.</summary>
    public void Fill()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
    }

    /// <summary>The rectangle inside a parent rectangle (x, y of the lower left corner, width, height).</summary>
    public UIRect Resolve(UIRect parent)
    {
        var minX = parent.X + parent.Width * AnchorMin.X;
        var minY = parent.Y + parent.Height * AnchorMin.Y;
        var spanW = parent.Width * (AnchorMax.X - AnchorMin.X);
        var spanH = parent.Height * (AnchorMax.Y - AnchorMin.Y);
        var w = spanW + SizeDelta.X;
        var h = spanH + SizeDelta.Y;
        // The pivot sits at the anchor reference point plus the anchored position.
        var refX = minX + spanW * Pivot.X + AnchoredPosition.X;
        var refY = minY + spanH * Pivot.Y + AnchoredPosition.Y;
        return new UIRect(refX - w * Pivot.X, refY - h * Pivot.Y, w, h);
    }

    private static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        return d < 0 ? d + 360f : d;
    }
}
