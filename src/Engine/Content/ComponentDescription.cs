using System.Text.Json;

namespace Corvane.Engine;

/// <summary>A component of a described object: its type name and property values.</summary>
public sealed class ComponentDescription
{
    /// <summary>Full type name, optionally with ", AssemblyName".</summary>
    public string Type { get; set; } = "";

    public Dictionary<string, JsonElement>? Properties { get; set; }
}
