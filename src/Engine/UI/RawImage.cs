namespace Corvane.Engine;

/// <summary>Draws a texture (or a plain colour without one) over its rectangle.</summary>
public class RawImage : UIElement
{
    public Texture? Texture { get; set; }
}
