using System.Globalization;

namespace GameAsset;

/// <summary>
/// The release number the device last installed completely, kept as decimal text in a small file
/// of the data folder (outside the content caches, which a new app version clears). Main thread.
/// </summary>
public static class InstalledRelease
{
    /// <summary>The stored number, or null when none was stored or the file is unreadable.</summary>
    public static long? Read(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            var text = File.ReadAllText(path).Trim();
            return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Stores the number whole or not at all: written beside the file, then renamed over it.</summary>
    /// <exception cref="IOException">the file cannot be written.</exception>
    public static void Write(string path, long release)
    {
        Utility.CreateNeedPathDir(path);
        var temp = path + ".tmp";
        File.WriteAllText(temp, release.ToString(CultureInfo.InvariantCulture));
        File.Move(temp, path, overwrite: true);
    }
}
