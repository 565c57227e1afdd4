using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// Turns the pointer into button hover, press and click: the topmost hit element's object, or its
/// nearest parent, with a <see cref="Button"/> is hovered; a press and release on the same button
/// clicks it. Main thread only.
/// </summary>
public sealed class UIPointer
{
    private Button? _hovered;
    private Button? _pressed;
    private bool _wasDown;

    /// <summary>Applies one pointer sample (screen pixels, top left origin); clicks run their listeners here.</summary>
    public void Update(GameEngine engine, UILayout layout, Vector2 position, bool down)
    {
        engine.Input.PointerPosition = position;
        engine.Input.PointerDown = down;

        var hit = layout.HitTest(position);
        var button = hit is { } item ? FindButton(item.Element.Owner) : null;
        if (button is { Interactable: false }) button = null;

        if (_hovered != button)
        {
            if (_hovered is not null) _hovered.IsHovered = false;
            _hovered = button;
        }
        if (_hovered is not null) _hovered.IsHovered = true;

        if (down && !_wasDown)
        {
            _pressed = button;
            if (_pressed is not null) _pressed.IsPressed = true;
        }
        else if (!down && _wasDown)
        {
            var pressed = _pressed;
            _pressed = null;
            if (pressed is not null)
            {
                pressed.IsPressed = false;
                if (pressed == button && !pressed.IsDestroyed) pressed.Click();
            }
        }
        _wasDown = down;
    }

    private static Button? FindButton(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
            if (o.GetComponent<Button>() is { IsActive: true } b) return b;
        return null;
    }
}
