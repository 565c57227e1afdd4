namespace Corvane.Engine;

/// <summary>A drawable UI component with a colour (multiplied into what it draws).</summary>
public abstract class UIElement : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer hits this element (buttons use it).</summary>
    public bool RaycastTarget { get; set; } = true;
}
