/*
 * Serializes each value to JSON as it is set, a repeated key replacing the earlier value, and
 * passes the collected dictionary on in Build.
 */
using System.Text.Json;
using Corvane.Engine;

namespace Corvane.Testing;

/// <summary>Collects profile settings for a <see cref="TestDevice"/>.</summary>
public sealed class DeviceSettingsBuilder
{
    private readonly Dictionary<string, JsonElement> _values = new(StringComparer.Ordinal);

    public DeviceSettingsBuilder Set(string key, object? value)
    {
        _values[key] = JsonSerializer.SerializeToElement(value);
        return this;
    }

    public DeviceSettings Build() => new(_values);
}
