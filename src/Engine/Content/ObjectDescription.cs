namespace Corvane.Engine;

/// <summary>One object of a <see cref="SceneDescription"/>.</summary>
public sealed class ObjectDescription
{
    public string Name { get; set; } = "";

    /// <summary>Name of an earlier object of the scene, or null for a root.</summary>
    public string? Parent { get; set; }

    public bool Active { get; set; } = true;

    public bool Survives { get; set; }

    public RectDescription? Rect { get; set; }

    public List<ComponentDescription> Components { get; set; } = new();
}
