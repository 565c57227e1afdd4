using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Corvane.Tools.Server;

/// <summary>
/// The dev server's pre-update settings file ("preupdate.json" in the served root): a JSON object
/// whose keys are "appid/appver", "appid" or "*", tried in that order, and whose values are the
/// settings objects sent to that app (an object, or a string taken as the settings JSON text as it is).
/// "{server}" in a value is replaced by the server's own address, such as http://127.0.0.1:8080 (its HTTPS
/// address for a request that came in over HTTPS).
/// The file is read at every request, so it can be edited while the server runs. Thread-safe.
/// </summary>
public static class PreUpdateSettings
{
    public const string FileName = "preupdate.json";

    /// <summary>Stands for the server's base address (scheme, host and port, no trailing "/").</summary>
    public const string ServerPlaceholder = "{server}";

    /// <summary>The "ErrorCode" sent when no settings match; the launcher then skips updating.</summary>
    public const string NoMatchErrorCode = "1";

    // Plain quotes and CJK text stay readable; the reply is JSON, never embedded in HTML.
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static readonly JsonDocumentOptions ReadOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The reply for one request.</summary>
    public static PreUpdateReply Reply(string settingsPath, string? appId, string? appVersion, string serverAddress)
    {
        if (!File.Exists(settingsPath))
            return new PreUpdateReply(200, Envelope(NoMatchErrorCode, ""), $"no {FileName} in the root");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllText(settingsPath), ReadOptions);
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            return new PreUpdateReply(500, Envelope("500", ""), $"{FileName} cannot be read: {ex.Message}");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return new PreUpdateReply(500, Envelope("500", ""), $"{FileName} must hold a JSON object");
            var id = appId ?? "";
            foreach (var key in new[] { id + "/" + (appVersion ?? ""), id, "*" })
            {
                if (!doc.RootElement.TryGetProperty(key, out var value)) continue;
                var data = value.ValueKind == JsonValueKind.String ? value.GetString() ?? "" : Compact(value);
                return new PreUpdateReply(200, Envelope("0", data.Replace(ServerPlaceholder, serverAddress, StringComparison.Ordinal)), "settings \"" + key + "\"");
            }
            return new PreUpdateReply(200, Envelope(NoMatchErrorCode, ""), $"no settings for \"{id}/{appVersion}\"");
        }
    }

    /// <summary>Checks a settings file; returns a problem or null when it is fine or absent.</summary>
    public static string? Check(string settingsPath)
    {
        if (!File.Exists(settingsPath)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(settingsPath), ReadOptions);
            return doc.RootElement.ValueKind == JsonValueKind.Object ? null : $"{settingsPath}: must hold a JSON object";
        }
        catch (JsonException ex)
        {
            return $"{settingsPath}: not valid JSON: {ex.Message}";
        }
    }

    /// <summary>The reply envelope: {"ErrorCode":"..","Data":".."} with Data holding JSON text as a string.</summary>
    public static string Envelope(string errorCode, string data)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("ErrorCode", errorCode);
            w.WriteString("Data", data);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    private static string Compact(JsonElement value)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, WriterOptions)) value.WriteTo(w);
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
