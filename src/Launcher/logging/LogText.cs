using System.Globalization;
using System.Text;

namespace GameAsset;

/// <summary>Outside input quoted in a log line: cut to a bounded length, with its full size stated.</summary>
public static class LogText
{
    /// <summary>The most characters of outside input one log line quotes.</summary>
    public const int MaxQuoted = 512;

    /// <summary>The text itself when short, else its head followed by how many bytes it has in all.</summary>
    public static string Quote(string? text, int max = MaxQuoted)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (text.Length <= max) return text;
        var bytes = Encoding.UTF8.GetByteCount(text);
        return text[..max] + string.Format(CultureInfo.InvariantCulture, "…(cut, {0} bytes in all)", bytes);
    }
}
