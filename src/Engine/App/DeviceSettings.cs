using System.Globalization;
using System.Text.Json;

namespace Corvane.Engine;

/// <summary>The launcher settings of a device profile: named values with typed reads and defaults.</summary>
public sealed class DeviceSettings
{
    // Values are held in a class of this assembly: a framework dictionary over the framework's JsonElement
    // has no ahead-of-time code anywhere and would be compiled at the start of every process.
    private readonly Dictionary<string, Setting> _settings;

    public DeviceSettings(IDictionary<string, JsonElement>? values = null)
        : this(new Dictionary<string, Setting>(StringComparer.Ordinal))
    {
        if (values is null) return;
        foreach (var (key, value) in values) _settings[key] = new Setting(value);
    }

    private DeviceSettings(Dictionary<string, Setting> settings) => _settings = settings;

    /// <summary>The settings of a JSON object, one per property (a later duplicate wins); the values are copied.</summary>
    internal static DeviceSettings Of(JsonElement settings)
    {
        var read = new Dictionary<string, Setting>(StringComparer.Ordinal);
        foreach (var p in settings.EnumerateObject()) read[p.Name] = new Setting(p.Value.Clone());
        return new DeviceSettings(read);
    }

    public IEnumerable<string> Keys => _settings.Keys;

    public bool Contains(string key) => _settings.ContainsKey(key);

    private bool TryGet(string key, out JsonElement value)
    {
        var found = _settings.TryGetValue(key, out var setting);
        value = found ? setting!.Value : default;
        return found;
    }

    public string GetString(string key, string fallback)
    {
        if (!TryGet(key, out var v)) return fallback;
        return v.ValueKind == JsonValueKind.String ? v.GetString() ?? fallback : v.GetRawText();
    }

    /// <summary>A whole number; strings such as "0x5C" are read as hexadecimal.</summary>
    public long GetInteger(string key, long fallback)
    {
        if (!TryGet(key, out var v)) return fallback;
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
        if (!TryGet(key, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number) return v.GetDouble();
        if (v.ValueKind == JsonValueKind.String
            && double.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) return d;
        throw new FormatException($"setting \"{key}\" is not a number: {Shown(v)}");
    }

    public bool GetBool(string key, bool fallback)
    {
        if (!TryGet(key, out var v)) return fallback;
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
        if (!TryGet(key, out var v)) return Array.Empty<string>();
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
        var copy = new Dictionary<string, Setting>(_settings, StringComparer.Ordinal)
        {
            [key] = new Setting(ToElement(value)),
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

    private sealed record Setting(JsonElement Value);
}
