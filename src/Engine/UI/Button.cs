namespace Corvane.Engine;

/// <summary>
/// Makes its object clickable. The host reports hover and clicks; the button tints the
/// <see cref="UIElement"/> on the same object while hovered or pressed.
/// </summary>
public class Button : Component
{
    public ClickEvent OnClick { get; } = new();

    public bool Interactable { get; set; } = true;

    public Color NormalTint { get; set; } = Color.White;
    public Color HoverTint { get; set; } = new(0.85f, 0.85f, 0.85f, 1f);
    public Color PressedTint { get; set; } = new(0.7f, 0.7f, 0.7f, 1f);

    public bool IsHovered { get; set; }
    public bool IsPressed { get; set; }

    /// <summary>The tint to draw with now.</summary>
    public Color CurrentTint => !Interactable ? NormalTint : IsPressed ? PressedTint : IsHovered ? HoverTint : NormalTint;

    /// <summary>A click as the pointer gives it; ignored when not interactable or inactive.</summary>
    public void Click()
    {
        if (!Interactable || !IsActive) return;
        OnClick.Invoke();
    }
}
