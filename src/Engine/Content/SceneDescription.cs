using System.Text.Json;

namespace Corvane.Engine;

/// <summary>
/// A scene as data: its objects (with parents named by earlier objects), their rectangles and
/// their components by type name with property values. Component types are found among the
/// engine's own, the launcher's and the assemblies loaded into the code runtime.
/// </summary>
public sealed class SceneDescription
{
    public string Name { get; set; } = "";

    public List<ObjectDescription> Objects { get; set; } = new();

    /// <exception cref="InvalidDataException">the bytes are not a scene description.</exception>
    public static SceneDescription Parse(byte[] utf8Json)
    {
        try
        {
            var scene = JsonSerializer.Deserialize(utf8Json, ContentJsonContext.Default.SceneDescription)
                ?? throw new InvalidDataException("scene description is empty");
            if (string.IsNullOrWhiteSpace(scene.Name)) throw new InvalidDataException("scene description has no name");
            if (scene.Objects is null) throw new InvalidDataException($"scene \"{scene.Name}\" has no list of objects");
            foreach (var o in scene.Objects)
            {
                if (o is null || string.IsNullOrWhiteSpace(o.Name)) throw new InvalidDataException($"scene \"{scene.Name}\" has an object without a name");
                o.Components ??= new();
                if (o.Components.Any(c => c is null))
                    throw new InvalidDataException($"scene \"{scene.Name}\": object \"{o.Name}\" has an empty component entry");
            }
            return scene;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or NotSupportedException or ArgumentException)
        {
            // Invalid UTF-8 inside a string surfaces as InvalidOperationException.
            throw new InvalidDataException("scene description is not valid: " + ex.Message, ex);
        }
    }

    public static SceneDescription Parse(string json) => Parse(System.Text.Encoding.UTF8.GetBytes(json));

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, ContentJsonContext.Default.SceneDescription);

    /// <summary>
    /// Builds the scene's objects in an engine. Every component gets its properties before any
    /// creation hook runs; an unknown type or property is logged as an error and skipped.
    /// </summary>
    public IReadOnlyList<SceneObject> Instantiate(GameEngine engine)
    {
        // Lists of objects only: lists of tuples or flags would be compiled on the main thread the first time a scene loads.
        var made = new List<SceneObject>();
        var active = new List<SceneObject>();
        var byName = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        // Descriptions built in code may hold gaps that parsing would have refused.
        foreach (var od in Objects ?? [])
        {
            if (od is null) continue;
            SceneObject? parent = null;
            if (od.Parent is { Length: > 0 } pn && !byName.TryGetValue(pn, out parent))
                ConsoleLog.Error($"Scene \"{Name}\": object \"{od.Name}\" names an unknown parent \"{pn}\".");
            var obj = engine.CreateObject(od.Name, parent);
            obj.SetActive(false);
            obj.SurvivesSceneSwitch = od.Survives;
            od.Rect?.ApplyTo(obj.Rect);
            foreach (var cd in od.Components ?? [])
            {
                if (cd is null) continue;
                var type = engine.Code.ResolveType(cd.Type);
                if (type is null || !typeof(Component).IsAssignableFrom(type))
                {
                    ConsoleLog.Error($"Scene \"{Name}\": object \"{od.Name}\" names an unknown component type \"{cd.Type}\".");
                    continue;
                }
                Component c;
                try
                {
                    c = obj.AddComponent(type);
                }
                catch (Exception ex) when (ex is ArgumentException or MissingMethodException or System.Reflection.TargetInvocationException or InvalidOperationException)
                {
                    // An abstract type, one without a parameterless constructor, or one whose constructor fails.
                    var reason = ex is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner.Message : ex.Message;
                    ConsoleLog.Error($"Scene \"{Name}\": object \"{od.Name}\" cannot have a component \"{cd.Type}\": {reason}");
                    continue;
                }
                if (cd.Properties is not null) PropertySetter.Apply(c, cd.Properties, $"scene \"{Name}\", object \"{od.Name}\"");
            }
            byName.TryAdd(od.Name, obj);
            made.Add(obj);
            if (od.Active) active.Add(obj);
        }
        foreach (var obj in active) obj.SetActive(true);
        return made.ToArray();
    }
}
