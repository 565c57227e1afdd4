namespace Corvane.Engine;

/// <summary>The root of a UI tree: its rectangle is the screen, in canvas units.</summary>
public class Canvas : Component
{
    /// <summary>Draw order among canvases; higher draws later.</summary>
    public int SortOrder { get; set; }
}
