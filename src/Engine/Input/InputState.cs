using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// Keyboard and pointer state as the host last reported it. Keys are named by their plain
/// names ("Left", "Space", "A", "F5"). Main thread only.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<string> _down = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _pressedThisFrame = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _pressedNext = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Pointer position in screen pixels, origin at the top left.</summary>
    public Vector2 PointerPosition { get; set; }

    public bool PointerDown { get; set; }

    public bool IsKeyDown(string key) => _down.Contains(key);

    /// <summary>True during the frame after the key went down.</summary>
    public bool WasKeyPressed(string key) => _pressedThisFrame.Contains(key);

    /// <summary>True during the frame after any key went down.</summary>
    public bool AnyKeyPressed => _pressedThisFrame.Count > 0;

    public void SetKey(string key, bool down)
    {
        if (down)
        {
            if (_down.Add(key)) _pressedNext.Add(key);
        }
        else
        {
            _down.Remove(key);
        }
    }

    /// <summary>Called by the frame loop at the start of each frame.</summary>
    internal void BeginFrame()
    {
        _pressedThisFrame.Clear();
        _pressedThisFrame.UnionWith(_pressedNext);
        _pressedNext.Clear();
    }
}
