namespace Corvane.Engine;

/// <summary>Draws a sprite, or a plain colour when it has none, over its rectangle.</summary>
public class Image : UIElement
{
    public Sprite? Sprite { get; set; }

    /// <summary>Keep the sprite's aspect ratio inside the rectangle instead of stretching.</summary>
    public bool PreserveAspect { get; set; }
}
