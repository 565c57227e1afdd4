using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Corvane.Formats;

/// <summary>
/// The file form of a <see cref="ReleaseIndex"/>: UTF-8 JSON without a byte-order mark, LF line
/// ends, ending in one LF. <see cref="Write"/> gives the same bytes for the same index, always:
/// <code>
/// {
///   "format": "corvane-release",
///   "version": 1,
///   "release": 2,
///   "expires": "2027-01-23T07:30:00Z",
///   "manifest": {"name": "FileVersionAndroid.json", "size": 1234, "sha256": "(64 hex digits)"},
///   "files": [
///     {"name": "android/gcode.pak", "size": 5678, "sha256": "(64 hex digits)"}
///   ]
/// }
/// </code>
/// Members in this order, two-space indent, one file a line in ordinal order of names (an empty
/// list is written <c>"files": []</c>); in names only <c>"</c>, <c>\</c> and control characters
/// are escaped (<c>\"</c>, <c>\\</c>, <c>\u00XX</c> with upper-case hex). <see cref="Read"/> takes
/// any JSON layout of the same members, ignores members it does not know and refuses duplicates.
/// Thread-safe.
/// </summary>
public static class ReleaseIndexCodec
{
    public const string FormatName = "corvane-release";
    public const int FormatVersion = 1;

    /// <summary>Longest index a reader takes, so an endless or huge reply is refused before it is parsed.</summary>
    public const int MaxIndexBytes = 16 * 1024 * 1024;

    private const string ExpiryFormat = "yyyy'-'MM'-'dd'T'HH':'mm':'ss'Z'";

    public static byte[] Write(ReleaseIndex index)
    {
        ArgumentNullException.ThrowIfNull(index);
        var text = new StringBuilder();
        text.Append("{\n");
        text.Append("  \"format\": \"").Append(FormatName).Append("\",\n");
        text.Append("  \"version\": ").Append(FormatVersion.ToString(CultureInfo.InvariantCulture)).Append(",\n");
        text.Append("  \"release\": ").Append(index.Release.ToString(CultureInfo.InvariantCulture)).Append(",\n");
        text.Append("  \"expires\": \"").Append(FormatExpiry(index.Expires)).Append("\",\n");
        text.Append("  \"manifest\": ");
        AppendFile(text, index.Manifest);
        text.Append(",\n");
        if (index.Files.Count == 0)
        {
            text.Append("  \"files\": []\n");
        }
        else
        {
            text.Append("  \"files\": [\n");
            for (var i = 0; i < index.Files.Count; i++)
            {
                text.Append("    ");
                AppendFile(text, index.Files[i]);
                text.Append(i + 1 < index.Files.Count ? ",\n" : "\n");
            }
            text.Append("  ]\n");
        }
        text.Append("}\n");
        return new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true).GetBytes(text.ToString());
    }

    /// <summary>Reads an index; a leading byte-order mark is dropped.</summary>
    /// <exception cref="InvalidDataException">the bytes are not a release index of this format version.</exception>
    public static ReleaseIndex Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxIndexBytes) throw new InvalidDataException($"the index is longer than {MaxIndexBytes} bytes");
        if (bytes.StartsWith(Encoding.UTF8.Preamble)) bytes = bytes[Encoding.UTF8.Preamble.Length..];
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException("the index is not JSON: " + ex.Message, ex);
        }
        using (document)
        {
            try
            {
                var root = Members(document.RootElement, "the index");
                var format = String(root, "format");
                if (format != FormatName) throw new InvalidDataException($"\"format\" is \"{ReleaseFile.Cut(format)}\", not \"{FormatName}\"");
                var version = Whole(root, "version");
                if (version != FormatVersion) throw new InvalidDataException($"format version {version} is not supported (only {FormatVersion})");
                var release = Whole(root, "release");
                var expires = ParseExpiry(String(root, "expires"));
                var manifest = File(Required(root, "manifest"), "\"manifest\"");
                var list = Required(root, "files");
                if (list.ValueKind != JsonValueKind.Array) throw new InvalidDataException("\"files\" is not a list");
                var files = list.EnumerateArray().Select((f, i) => File(f, $"file {i + 1}")).ToArray();
                return new ReleaseIndex(release, expires, manifest, files);
            }
            catch (ArgumentException ex)
            {
                throw new InvalidDataException(ex.Message, ex);
            }
        }
    }

    /// <summary>The expiry's text form, as written in the index: UTC to the second, ending in "Z".</summary>
    public static string FormatExpiry(DateTimeOffset expires) => expires.UtcDateTime.ToString(ExpiryFormat, CultureInfo.InvariantCulture);

    private static DateTimeOffset ParseExpiry(string text) =>
        DateTimeOffset.TryParseExact(text, ExpiryFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var t)
            ? t
            : throw new InvalidDataException($"\"expires\" is not a UTC time such as 2027-01-23T07:30:00Z: \"{ReleaseFile.Cut(text)}\"");

    private static void AppendFile(StringBuilder text, ReleaseFile file)
    {
        text.Append("{\"name\": \"");
        AppendEscaped(text, file.Name);
        text.Append("\", \"size\": ").Append(file.Size.ToString(CultureInfo.InvariantCulture));
        text.Append(", \"sha256\": \"").Append(file.Sha256).Append("\"}");
    }

    private static void AppendEscaped(StringBuilder text, string value)
    {
        foreach (var c in value)
        {
            if (c == '"') text.Append("\\\"");
            else if (c == '\\') text.Append("\\\\");
            else if (c < 0x20) text.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            else text.Append(c);
        }
    }

    private static ReleaseFile File(JsonElement element, string what)
    {
        var members = Members(element, what);
        return new ReleaseFile(String(members, "name"), Whole(members, "size"), String(members, "sha256"));
    }

    private static Dictionary<string, JsonElement> Members(JsonElement element, string what)
    {
        if (element.ValueKind != JsonValueKind.Object) throw new InvalidDataException(what + " is not an object");
        var members = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in element.EnumerateObject())
            if (!members.TryAdd(p.Name, p.Value)) throw new InvalidDataException($"{what} has \"{ReleaseFile.Cut(p.Name)}\" twice");
        return members;
    }

    private static JsonElement Required(Dictionary<string, JsonElement> members, string key) =>
        members.TryGetValue(key, out var value) ? value : throw new InvalidDataException($"\"{key}\" is missing");

    private static string String(Dictionary<string, JsonElement> members, string key)
    {
        var value = Required(members, key);
        return value.ValueKind == JsonValueKind.String ? value.GetString()! : throw new InvalidDataException($"\"{key}\" is not a string");
    }

    private static long Whole(Dictionary<string, JsonElement> members, string key)
    {
        var value = Required(members, key);
        return value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var n) && n >= 0
            ? n
            : throw new InvalidDataException($"\"{key}\" is not a whole number of 0 or more: {ReleaseFile.Cut(value.GetRawText())}");
    }
}
