using System.Globalization;

namespace Corvane.Tools.Cli;

/// <summary>Reads one-byte keys given on the command line as "0x5C" or "92".</summary>
public static class ByteKey
{
    /// <exception cref="UsageException">the text is not a number from 0 to 255.</exception>
    public static byte Parse(string? text, byte fallback, string option = "--key")
    {
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        var t = text.Trim();
        var ok = t.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
            ? int.TryParse(t.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)
            : int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out v);
        if (!ok || v is < 0 or > 255)
            throw new UsageException($"{option} must be one byte, such as 0x5C or 92; got \"{text}\"");
        return (byte)v;
    }

    public static string Format(byte key) => "0x" + key.ToString("X2", CultureInfo.InvariantCulture);
}
