using Corvane.Formats;

namespace Corvane.Tools.Content;

/// <summary>The platforms a CDN folder serves and the title each gives its manifest and release index names.</summary>
public static class PlatformNames
{
    private static readonly Dictionary<string, string> Titles = new(StringComparer.OrdinalIgnoreCase)
    {
        ["android"] = "Android",
        ["ios"] = "ios",
        ["windows"] = "windows",
        ["osx"] = "OSX",
    };

    public static IEnumerable<string> AllTitles => Titles.Values;

    /// <summary>The title of a platform named on the command line ("android" gives "Android").</summary>
    /// <exception cref="ArgumentException">the platform is not one of android, ios, windows, osx.</exception>
    public static string Title(string? platform) =>
        platform is not null && Titles.TryGetValue(platform, out var title)
            ? title
            : throw new ArgumentException($"--platform must be one of {string.Join(", ", Titles.Keys)}, not \"{platform}\"");

    /// <summary>The manifest, the release index and its signature of a platform title, as a CDN folder holds them.</summary>
    public static (string Manifest, string Index, string Signature) FilesOf(string title) =>
        (ReleaseIndexNames.ManifestFor(title), ReleaseIndexNames.IndexFor(title), ReleaseIndexNames.SignatureFor(title));
}
