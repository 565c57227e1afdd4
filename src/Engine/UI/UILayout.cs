using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// Places every active UI element of the engine's canvases on a screen of a given size: root
/// canvases in sort order, then each canvas depth first in hierarchy order, so later items draw
/// over earlier ones. The canvas scaler of each canvas is applied. Main thread only.
/// </summary>
public sealed class UILayout
{
    private readonly List<UIDrawItem> _items = new();
    private readonly List<(Canvas Canvas, int Order)> _canvases = new();

    /// <summary>The items of the last <see cref="Build"/>, in drawing order.</summary>
    public IReadOnlyList<UIDrawItem> Items => _items;

    public void Build(GameEngine engine, int screenWidth, int screenHeight)
    {
        _items.Clear();
        _canvases.Clear();
        if (screenWidth <= 0 || screenHeight <= 0) return;
        foreach (var root in engine.Roots) CollectCanvases(root);
        // A stable sort keeps hierarchy order among canvases of equal sort order.
        var ordered = _canvases.OrderBy(c => c.Canvas.SortOrder).ThenBy(c => c.Order).ToArray();
        foreach (var (canvas, _) in ordered) LayOutCanvas(canvas, screenWidth, screenHeight);
    }

    /// <summary>The topmost item under a screen point that takes pointer hits, or null.</summary>
    public UIDrawItem? HitTest(Vector2 screenPoint)
    {
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            if (item.Element.RaycastTarget && item.Contains(screenPoint)) return item;
        }
        return null;
    }

    private void CollectCanvases(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy) return;
        if (obj.GetComponent<Canvas>() is { IsActive: true } canvas)
        {
            _canvases.Add((canvas, _canvases.Count));
            return;
        }
        foreach (var child in obj.Children) CollectCanvases(child);
    }

    private void LayOutCanvas(Canvas canvas, int screenWidth, int screenHeight)
    {
        var obj = canvas.Owner;
        var scale = obj.GetComponent<CanvasScaler>() is { } scaler ? scaler.ScaleFactor(screenWidth, screenHeight) : 1f;
        if (!float.IsFinite(scale) || scale <= 0) return;
        var area = new UIRect(0, 0, screenWidth / scale, screenHeight / scale);
        // Canvas units, y up, to screen pixels, y down.
        var toScreen = Matrix3x2.CreateScale(scale, -scale) * Matrix3x2.CreateTranslation(0, screenHeight);
        AddElements(obj, area, toScreen, scale);
        foreach (var child in obj.Children) LayOut(child, area, toScreen, scale);
    }

    private void LayOut(SceneObject obj, UIRect parentRect, Matrix3x2 parentToScreen, float scale)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var t = obj.Rect;
        var rect = t.Resolve(parentRect);
        var toScreen = parentToScreen;
        if (t.LocalEulerAngles.Z != 0 || t.LocalScale != Vector2.One)
        {
            var pivot = new Vector2(rect.X + rect.Width * t.Pivot.X, rect.Y + rect.Height * t.Pivot.Y);
            var local = Matrix3x2.CreateTranslation(-pivot)
                * Matrix3x2.CreateScale(t.LocalScale)
                * Matrix3x2.CreateRotation(t.LocalEulerAngles.Z * MathF.PI / 180f)
                * Matrix3x2.CreateTranslation(pivot);
            toScreen = local * parentToScreen;
        }
        AddElements(obj, rect, toScreen, scale);
        foreach (var child in obj.Children) LayOut(child, rect, toScreen, scale);
    }

    private void AddElements(SceneObject obj, UIRect rect, Matrix3x2 toScreen, float scale)
    {
        foreach (var c in obj.Components)
            if (c is UIElement { IsDestroyed: false } e) _items.Add(new UIDrawItem(e, rect, toScreen, scale));
    }
}
