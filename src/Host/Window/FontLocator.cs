using System.Diagnostics;
using System.Globalization;
using Corvane.Engine;
using FontStashSharp;

namespace Corvane.Host;

/// <summary>
/// Finds the fonts for text through fontconfig: a Latin font first (DejaVu Sans), then one with
/// Chinese glyphs (Droid Sans Fallback preferred). A font given on the command line or in the
/// device profile goes in front of them. Font collections (.ttc) are skipped: the rasterizer
/// cannot open them.
/// </summary>
internal static class FontLocator
{
    public const string InstallHint = "install the Debian package fonts-droid-fallback (and fonts-dejavu-core for Latin text), or pass --font <file.ttf>";

    private const int ProbeChar = 0x4E2D; // 中

    /// <exception cref="FontNotFoundException">the chosen file is missing, or no font has Chinese glyphs.</exception>
    public static FontSet Locate(string? overrideFile)
    {
        var files = new List<string>();
        var haveCjk = false;
        if (overrideFile is not null)
        {
            if (!File.Exists(overrideFile)) throw new FontNotFoundException($"the font file {overrideFile} does not exist");
            CheckUsable(overrideFile);
            files.Add(overrideFile);
            haveCjk = Covers(overrideFile, ProbeChar);
        }

        if (FcMatch("DejaVu Sans") is { } latin && !files.Contains(latin)) files.Add(latin);

        if (!haveCjk)
        {
            var cjk = FcList($":charset={ProbeChar:x}");
            var pick = cjk.FirstOrDefault(f => Path.GetFileName(f) == "DroidSansFallbackFull.ttf") ?? cjk.FirstOrDefault();
            if (pick is null) throw new FontNotFoundException("no font with Chinese glyphs was found: " + InstallHint);
            if (!files.Contains(pick)) files.Add(pick);
        }
        return new FontSet(files);
    }

    // A file that the rasterizer cannot read would otherwise end the run at the first text drawn.
    private static void CheckUsable(string file)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new FontNotFoundException($"the font file {file} cannot be read: {ex.Message}");
        }
        if (FontFileCheck.Problem(bytes) is { } problem) throw new FontNotFoundException($"the font file {file} cannot be used: {problem}");
        try
        {
            using var fonts = new FontSystem();
            fonts.AddFont(bytes);
            fonts.GetFont(16).MeasureString("A");
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new FontNotFoundException($"the font file {file} cannot be used: {ex.Message}");
        }
    }

    private static bool IsCollection(string file) => file.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase)
                                                     || file.EndsWith(".otc", StringComparison.OrdinalIgnoreCase);

    private static string? FcMatch(string pattern)
    {
        var file = Run("fc-match", "-f", "%{file}", pattern)?.Trim();
        return string.IsNullOrEmpty(file) || !File.Exists(file) || IsCollection(file) ? null : file;
    }

    private static List<string> FcList(string pattern)
    {
        var output = Run("fc-list", pattern, "file") ?? "";
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(l => l.TrimEnd(':'))
            .Where(f => File.Exists(f) && !IsCollection(f))
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>Whether fontconfig reads the file as having a glyph for the code point.</summary>
    private static bool Covers(string file, int codePoint)
    {
        var charset = Run("fc-query", "-f", "%{charset}\n", file);
        if (charset is null) return false;
        foreach (var range in charset.Split([' ', '\n'], StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = range.Split('-');
            if (!int.TryParse(parts[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var lo)) continue;
            var hi = lo;
            if (parts.Length > 1 && !int.TryParse(parts[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out hi)) continue;
            if (codePoint >= lo && codePoint <= hi) return true;
        }
        return false;
    }

    // Null when fontconfig's tools are not installed, fail or hang.
    private static string? Run(string command, params string[] args)
    {
        var psi = new ProcessStartInfo(command);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return ExternalProgram.TryOutput(psi, TimeSpan.FromSeconds(10));
    }
}
