using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Corvane.Engine;

/// <summary>Sets public properties and fields of a component from JSON values.</summary>
internal static class PropertySetter
{
    public static void Apply(object target, IReadOnlyDictionary<string, JsonElement> values, string where)
    {
        var type = target.GetType();
        foreach (var (name, value) in values)
        {
            try
            {
                var prop = type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase);
                if (prop is { CanWrite: true })
                {
                    prop.SetValue(target, Convert(value, prop.PropertyType));
                    continue;
                }
                var field = type.GetField(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase);
                if (field is not null && !field.IsInitOnly)
                {
                    field.SetValue(target, Convert(value, field.FieldType));
                    continue;
                }
                ConsoleLog.Error($"{where}: {type.Name} has no settable property \"{name}\".");
            }
            catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or ArgumentException or TargetInvocationException)
            {
                ConsoleLog.Error($"{where}: property \"{name}\" of {type.Name} cannot take {value.GetRawText()}: {ex.Message}");
            }
        }
    }

    private static object? Convert(JsonElement v, Type t)
    {
        if (t == typeof(Vector2)) return new Vector2(v[0].GetSingle(), v[1].GetSingle());
        if (t == typeof(Vector3)) return new Vector3(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle());
        if (t == typeof(Color))
            return v.ValueKind == JsonValueKind.String
                ? Color.FromHex(v.GetString()!)
                : new Color(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle(), v.GetArrayLength() > 3 ? v[3].GetSingle() : 1f);
        return v.Deserialize(t, AssetBundle.JsonOptions);
    }
}
