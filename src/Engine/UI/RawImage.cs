namespace Corvane.Engine;

/// <summary>Draws a texture (or a plain colour without one) over its rectangle.</summary>
public class RawImage : UIElement
{
    public Texture? Texture { get; set; }

    /// <summary>
    /// Keep the texture's aspect ratio inside the rectangle instead of stretching; without a
    /// texture nothing is drawn, as there is no aspect to keep.
    /// </summary>
    public bool PreserveAspect { get; set; }
}
