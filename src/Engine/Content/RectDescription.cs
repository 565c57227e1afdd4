/*
 * Carries a scene object's optional rectangle values and writes those present onto its
 * RectTransform.
 */
using System.Numerics;

namespace Corvane.Engine;

/// <summary>A rectangle of a described object; missing values keep the defaults.</summary>
public sealed class RectDescription
{
    public float[]? AnchorMin { get; set; }
    public float[]? AnchorMax { get; set; }
    public float[]? Position { get; set; }
    public float[]? Size { get; set; }
    public float[]? Pivot { get; set; }
    public float Rotation { get; set; }

    internal void ApplyTo(RectTransform r)
    {
        if (Vec(AnchorMin) is { } amin) r.AnchorMin = amin;
        if (Vec(AnchorMax) is { } amax) r.AnchorMax = amax;
        if (Vec(Position) is { } pos) r.AnchoredPosition = pos;
        if (Vec(Size) is { } size) r.SizeDelta = size;
        if (Vec(Pivot) is { } pivot) r.Pivot = pivot;
        // Rotation is not nullable, so it is written even when the JSON omits it, as 0 about z.
        r.LocalEulerAngles = new Vector3(0, 0, Rotation);
    }

    /// <summary>
    /// Null or fewer than two numbers count as missing; extra ones are ignored, so [1,2,3] gives
    /// (1,2).
    /// </summary>
    private static Vector2? Vec(float[]? v) => v is { Length: >= 2 } ? new Vector2(v[0], v[1]) : null;
}
