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
            var scene = JsonSerializer.Deserialize<SceneDescription>(utf8Json, AssetBundle.JsonOptions)
                ?? throw new InvalidDataException("scene description is empty");
            if (string.IsNullOrWhiteSpace(scene.Name)) throw new InvalidDataException("scene description has no name");
            foreach (var o in scene.Objects)
                if (string.IsNullOrWhiteSpace(o.Name)) throw new InvalidDataException($"scene \"{scene.Name}\" has an object without a name");
            return scene;
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException("scene description is not valid: " + ex.Message, ex);
        }
    }

    public static SceneDescription Parse(string json) => Parse(System.Text.Encoding.UTF8.GetBytes(json));

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, AssetBundle.JsonOptions);

    /// <summary>
    /// Builds the scene's objects in an engine. Every component gets its properties before any
    /// creation hook runs; an unknown type or property is logged as an error and skipped.
    /// </summary>
    public IReadOnlyList<SceneObject> Instantiate(GameEngine engine)
    {
        var made = new List<(SceneObject Obj, bool Active)>();
        var byName = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (var od in Objects)
        {
            SceneObject? parent = null;
            if (od.Parent is { Length: > 0 } pn && !byName.TryGetValue(pn, out parent))
                ConsoleLog.Error($"Scene \"{Name}\": object \"{od.Name}\" names an unknown parent \"{pn}\".");
            var obj = engine.CreateObject(od.Name, parent);
            obj.SetActive(false);
            obj.SurvivesSceneSwitch = od.Survives;
            od.Rect?.ApplyTo(obj.Rect);
            foreach (var cd in od.Components)
            {
                var type = engine.Code.ResolveType(cd.Type);
                if (type is null || !typeof(Component).IsAssignableFrom(type))
                {
                    ConsoleLog.Error($"Scene \"{Name}\": object \"{od.Name}\" names an unknown component type \"{cd.Type}\".");
                    continue;
                }
                var c = obj.AddComponent(type);
                if (cd.Properties is not null) PropertySetter.Apply(c, cd.Properties, $"scene \"{Name}\", object \"{od.Name}\"");
            }
            byName.TryAdd(od.Name, obj);
            made.Add((obj, od.Active));
        }
        foreach (var (obj, active) in made)
            if (active) obj.SetActive(true);
        return made.Select(m => m.Obj).ToArray();
    }
}
