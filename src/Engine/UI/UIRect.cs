namespace Corvane.Engine;

/// <summary>A rectangle in canvas units: lower left corner, width and height (y grows upwards).</summary>
public readonly record struct UIRect(float X, float Y, float Width, float Height)
{
    public bool Contains(float x, float y) => x >= X && x <= X + Width && y >= Y && y <= Y + Height;

    /// <summary>
    /// The largest rectangle of the aspect <paramref name="width"/>:<paramref name="height"/> that fits
    /// inside this one, centred; this rectangle itself when the aspect is not positive.
    /// </summary>
    public UIRect FitAspect(float width, float height)
    {
        if (!(width > 0 && height > 0)) return this;
        var fit = MathF.Min(Width / width, Height / height);
        var w = width * fit;
        var h = height * fit;
        return new UIRect(X + (Width - w) * 0.5f, Y + (Height - h) * 0.5f, w, h);
    }
}
