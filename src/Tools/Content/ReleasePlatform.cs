namespace Corvane.Tools.Content;

/// <summary>The platform title in the names of a platform's manifest and release index, as the launcher forms it.</summary>
public static class ReleasePlatform
{
    /// <summary>"android" gives "Android" (FileVersionAndroid.json); the others keep their name ("ios").</summary>
    /// <exception cref="ArgumentException">the name is empty or holds a path separator.</exception>
    public static string TitleOf(string platform)
    {
        if (string.IsNullOrWhiteSpace(platform) || platform.IndexOfAny(['/', '\\', '.']) >= 0)
            throw new ArgumentException($"\"{platform}\" is not a platform name (android, ios)", nameof(platform));
        return platform.Trim() switch
        {
            var p when p.Equals("android", StringComparison.OrdinalIgnoreCase) => "Android",
            var p when p.Equals("ios", StringComparison.OrdinalIgnoreCase) => "ios",
            var p => p,
        };
    }
}
