using System.Text.RegularExpressions;

namespace Corvane.Host;

/// <summary>Removes rich-text tags (colour, size, bold, italic) that the text renderer does not draw.</summary>
internal static partial class TextMarkup
{
    public static string Strip(string text) => text.Contains('<') ? Tags().Replace(text, "") : text;

    [GeneratedRegex(@"</?(color|size|b|i)(=[^>]*)?>", RegexOptions.IgnoreCase)]
    private static partial Regex Tags();
}
