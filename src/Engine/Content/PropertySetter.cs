/*
 * Fills a new component from the JSON properties of its scene description, using reflection. Apply
 * looks up a member for each name, has Convert turn the JSON into that member's type, and assigns
 * it. Convert and Numbers signal a misfit by throwing; Apply catches that and logs it with the
 * text from RawText, then moves on to the next value.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Corvane.Engine;

/// <summary>
/// Sets public properties and fields of a component from JSON values. A value that does not fit
/// is logged and skipped: scene data comes from downloaded bundles and must not stop a scene.
/// </summary>
internal static class PropertySetter
{
    public static void Apply(object target, IReadOnlyDictionary<string, JsonElement> values, string where)
    {
        var type = target.GetType();
        foreach (var (name, value) in values)
        {
            // The try sits inside the loop, so one bad value costs only itself and the remaining
            // ones are still set.
            try
            {
                // Case is ignored so that a JSON name such as "position" finds the property
                // Position.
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
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // Reflection wraps an exception thrown by a setter, so the inner message is the
                // one that tells the cause.
                var reason = ex is TargetInvocationException { InnerException: { } inner } ? inner.Message : ex.Message;
                ConsoleLog.Error($"{where}: property \"{name}\" of {type.Name} cannot take {RawText(value)}: {reason}");
            }
        }
    }

    private static object? Convert(JsonElement v, Type t)
    {
        if (t == typeof(Vector2))
        {
            var n = Numbers(v, 2, 2);
            return new Vector2(n[0], n[1]);
        }
        if (t == typeof(Vector3))
        {
            var n = Numbers(v, 3, 3);
            return new Vector3(n[0], n[1], n[2]);
        }
        if (t == typeof(Color))
        {
            // A colour is either a hex string or an array: [0.5,0.5,0.5] has no fourth number and
            // gets alpha 1.
            if (v.ValueKind == JsonValueKind.String) return Color.FromHex(v.GetString()!);
            var n = Numbers(v, 3, 4);
            return new Color(n[0], n[1], n[2], n.Length > 3 ? n[3] : 1f);
        }
        // The common kinds are read directly: the general deserializer reflects over the type on first use.
        if (t == typeof(string)) return v.ValueKind == JsonValueKind.Null ? null : v.GetString();
        if (t == typeof(bool)) return v.GetBoolean();
        if (t == typeof(int)) return v.GetInt32();
        if (t == typeof(float)) return v.GetSingle();
        if (t == typeof(double)) return v.GetDouble();
        if (t == typeof(long)) return v.GetInt64();
        // Enum.TryParse also accepts digits, so the letter check keeps a string such as "3" from
        // becoming a member by number; it goes to the deserializer below.
        if (t.IsEnum && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } name && char.IsLetter(name[0])
            && Enum.TryParse(t, name, ignoreCase: true, out var member)) return member;
        // Takes what no case above returned, such as lists, nullable types and enums given as
        // numbers.
        return v.Deserialize(t, AssetBundle.JsonOptions);
    }

    private static float[] Numbers(JsonElement v, int min, int max)
    {
        // The kind is tested first because GetArrayLength throws on anything but an array.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < min || v.GetArrayLength() > max)
            throw new FormatException(min == max ? $"expected an array of {min} numbers" : $"expected an array of {min} to {max} numbers");
        return v.EnumerateArray().Select(e => e.GetSingle()).ToArray();
    }

    /// <summary>The value as written, or a stand-in when its text cannot be read back.</summary>
    private static string RawText(JsonElement v)
    {
        // Runs inside Apply's catch block, where a further exception would escape and end the loop
        // over the values.
        try
        {
            return v.GetRawText();
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException)
        {
            return "(an unreadable " + v.ValueKind.ToString().ToLowerInvariant() + ")";
        }
    }
}
