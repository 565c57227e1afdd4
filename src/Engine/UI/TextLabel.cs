namespace Corvane.Engine;

/// <summary>A line or block of text drawn inside its rectangle.</summary>
public class TextLabel : UIElement
{
    private string _text = "";

    /// <summary>Raised on the main thread when <see cref="Text"/> changes.</summary>
    public event Action<TextLabel>? TextChanged;

    public string Text
    {
        get => _text;
        set
        {
            var v = value ?? "";
            if (v == _text) return;
            _text = v;
            TextChanged?.Invoke(this);
        }
    }

    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 28;

    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;
}
