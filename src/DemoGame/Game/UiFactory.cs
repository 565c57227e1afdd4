/*
 * Creates an object under a parent, pins it to a single anchor point with an offset and a fixed
 * size, and adds an Image or a TextLabel.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.DemoGame;

/// <summary>Small helpers to put UI elements on the game's canvas.</summary>
internal static class UiFactory
{
    public static SceneObject Box(GameEngine engine, SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var o = engine.CreateObject(name, parent);
        // With both anchors equal, SizeDelta is the full size, and a caller can move the box by
        // rewriting both anchors together.
        o.Rect.AnchorMin = anchor;
        o.Rect.AnchorMax = anchor;
        o.Rect.Pivot = new Vector2(0.5f, 0.5f);
        o.Rect.AnchoredPosition = position;
        o.Rect.SizeDelta = size;
        o.AddComponent<Image>().Color = color;
        return o;
    }

    public static TextLabel Label(GameEngine engine, SceneObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position,
        Vector2 size, float fontSize, TextAlignment alignment, Color color, string text = "")
    {
        var o = engine.CreateObject(name, parent);
        o.Rect.AnchorMin = anchor;
        o.Rect.AnchorMax = anchor;
        // The pivot is the point of the label that is placed: pivot (0, 1) at (24, -16) puts its
        // top left corner 24 right of and 16 below the anchor.
        o.Rect.Pivot = pivot;
        o.Rect.AnchoredPosition = position;
        o.Rect.SizeDelta = size;
        var t = o.AddComponent<TextLabel>();
        t.FontSize = fontSize;
        t.Alignment = alignment;
        t.Color = color;
        t.Text = text;
        return t;
    }
}
