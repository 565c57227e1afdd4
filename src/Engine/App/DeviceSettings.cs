using System.Globalization;
using System.Text.Json;

namespace Corvane.Engine;

/// <summary>The launcher settings of a device profile: named values with typed reads and defaults.</summary>
public sealed class DeviceSettings
{
    private readonly Dictionary<string, JsonElement> _values;

    public DeviceSettings(IDictionary<string, JsonElement>? values = null)
    {
        _values = values is null
            ? new Dictionary<string, JsonElement>(StringComparer.Ordinal)
            : new Dictionary<string, JsonElement>(values, StringComparer.Ordinal);
    }

    public IEnumerable<string> Keys => _values.Keys;

    public bool Contains(string key) => _values.ContainsKey(key);

    public string GetString(string key, string fallback)
    {
        if (!_values.TryGetValue(key, out var v)) return fallback;
        return v.ValueKind == JsonValueKind.String ? v.GetString() ?? fallback : v.GetRawText();
    }

    /// <summary>A whole number; strings such as "0x5C" are read as hexadecimal.</summary>
    public long GetInteger(string key, long fallback)
    {
        if (!_values.TryGetValue(key, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n)) return n;
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()?.Trim() ?? "";
            if (s.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
                && long.TryParse(s.AsSpan(2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out n)) return n;
            if (long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out n)) return n;
        }
        throw new FormatException($"setting \"{key}\" is not a whole number: {Shown(v)}");
    }

    public double GetNumber(string key, double fallback)
    {
        if (!_values.TryGetValue(key, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number) return v.GetDouble();
        if (v.ValueKind == JsonValueKind.String
            && double.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) return d;
        throw new FormatException($"setting \"{key}\" is not a number: {Shown(v)}");
    }

    public bool GetBool(string key, bool fallback)
    {
        if (!_values.TryGetValue(key, out var v)) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            JsonValueKind.String when bool.TryParse(v.GetString(), out var b) => b,
            _ => throw new FormatException($"setting \"{key}\" is not true or false: {Shown(v)}"),
        };
    }

    public IReadOnlyList<string> GetStringList(string key)
    {
        if (!_values.TryGetValue(key, out var v)) return Array.Empty<string>();
        if (v.ValueKind == JsonValueKind.String) return new[] { v.GetString() ?? "" };
        if (v.ValueKind != JsonValueKind.Array) throw new FormatException($"setting \"{key}\" is not a list: {Shown(v)}");
        return v.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.String ? e.GetString() ?? "" : e.GetRawText()).ToArray();
    }

    // A value quoted in a message is the profile's own text, cut so one line stays one line.
    private static string Shown(JsonElement value)
    {
        var raw = value.GetRawText().ReplaceLineEndings(" ");
        return raw.Length <= 80 ? raw : raw[..80] + "…";
    }

    /// <summary>A copy with one value (null, true or false, a number or a string) replaced; used by tests and benchmarks.</summary>
    public DeviceSettings With(string key, object? value)
    {
        var copy = new Dictionary<string, JsonElement>(_values, StringComparer.Ordinal)
        {
            [key] = ToElement(value),
        };
        return new DeviceSettings(copy);
    }

    // Written by hand: the reflection-based serializer costs a fresh process tens of milliseconds.
    private static JsonElement ToElement(object? value)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            switch (value)
            {
                case null: writer.WriteNullValue(); break;
                case bool b: writer.WriteBooleanValue(b); break;
                case string s: writer.WriteStringValue(s); break;
                case int or long or short or byte or uint: writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); break;
                case decimal m: writer.WriteNumberValue(m); break;
                case double or float: writer.WriteNumberValue(Convert.ToDouble(value, CultureInfo.InvariantCulture)); break;
                default: throw new ArgumentException("not a setting value: " + value.GetType().Name, nameof(value));
            }
        }
        var reader = new Utf8JsonReader(buffer.WrittenSpan);
        return JsonElement.ParseValue(ref reader);
    }
}
