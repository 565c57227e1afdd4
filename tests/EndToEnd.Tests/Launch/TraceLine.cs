/*
 * Turns one JSON line of the trace into a record that tolerates missing fields, with short
 * predicates for the tests that wait on events.
 */
using System.Text.Json;

namespace Corvane.EndToEnd.Tests.Launch;

/// <summary>One event of the host's trace file.</summary>
internal sealed record TraceLine(string Event, string? Name, string? Text, bool? Shown, double Time, string Raw)
{
    public static TraceLine Parse(string line)
    {
        using var doc = JsonDocument.Parse(line);
        var r = doc.RootElement;
        // A missing key or another kind of value gives null: {"name":5} leaves Name null.
        string? Str(string key) => r.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        bool? shown = r.TryGetProperty("shown", out var s) && s.ValueKind is JsonValueKind.True or JsonValueKind.False ? s.GetBoolean() : null;
        // NaN marks a missing time; >= and < are false with it, so a duration check fails rather
        // than passing on zero.
        var time = r.TryGetProperty("t", out var t) && t.ValueKind == JsonValueKind.Number ? t.GetDouble() : double.NaN;
        return new TraceLine(Str("event") ?? "", Str("name"), Str("text"), shown, time, line);
    }

    public bool IsScene(string name) => Event == "scene" && Name == name;

    public bool IsMessage(string name) => Event == "message" && Name == name;

    public bool IsAlertShown => Event == "alert" && Shown == true;

    public override string ToString() => Raw;
}
