namespace Corvane.Engine;

/// <summary>A rectangle in canvas units: lower left corner, width and height (y grows upwards).</summary>
public readonly record struct UIRect(float X, float Y, float Width, float Height)
{
    public bool Contains(float x, float y) => x >= X && x <= X + Width && y >= Y && y <= Y + Height;
}
