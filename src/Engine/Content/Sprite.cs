using System.Numerics;

namespace Corvane.Engine;

/// <summary>A region of a texture with a pivot (fractions of the region).</summary>
public sealed class Sprite
{
    private Sprite(Texture texture, UIRect rect, Vector2 pivot)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
    }

    public Texture Texture { get; }

    /// <summary>The region in texture pixels.</summary>
    public UIRect Rect { get; }

    public Vector2 Pivot { get; }

    public static Sprite Create(Texture texture, UIRect rect, Vector2 pivot) => new(texture, rect, pivot);
}
