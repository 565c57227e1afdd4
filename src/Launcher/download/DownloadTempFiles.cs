using System.Security.Cryptography;
using System.Text;

namespace GamePreUpdate;

/// <summary>
/// The temporary file a transfer writes beside its target. Its name has a fixed length whatever the
/// target's, so any name the target may have can be downloaded, and it is the same for every attempt
/// at one target, so a later attempt finds what an earlier one kept. Names in use by running transfers
/// are registered, so no sweep and no second transfer of the same target ever touches them.
/// </summary>
internal static class DownloadTempFiles
{
    private const string Suffix = ".part";
    private static readonly HashSet<string> s_inUse = new(StringComparer.Ordinal);

    /// <summary>Claims the temporary file for <paramref name="savePath"/>; release it with <see cref="Release"/>.</summary>
    public static string Claim(string savePath)
    {
        var dir = Path.GetDirectoryName(savePath) ?? "";
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFileName(savePath))), 0, 16);
        var path = Path.Combine(dir, hash + Suffix);
        lock (s_inUse)
        {
            // Another transfer writes the same target right now: this one gets a name of its own, not kept.
            while (!s_inUse.Add(path)) path = Path.Combine(dir, hash + "-" + Guid.NewGuid().ToString("N")[..8] + Suffix);
        }
        return path;
    }

    public static void Release(string path)
    {
        lock (s_inUse) s_inUse.Remove(path);
    }

    public static bool InUse(string path)
    {
        lock (s_inUse) return s_inUse.Contains(path);
    }

    /// <summary>
    /// Removes what a killed process left of <paramref name="savePath"/>'s earlier temporary files in their
    /// older form (the target's name, a 32-digit id, ".part"), sparing any a running transfer holds.
    /// </summary>
    public static void SweepOlderForm(string savePath)
    {
        var dir = Path.GetDirectoryName(savePath);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return;
        var prefix = Path.GetFileName(savePath) + ".";
        foreach (var stale in Directory.EnumerateFiles(dir, prefix + "*" + Suffix))
        {
            var id = Path.GetFileName(stale)[prefix.Length..^Suffix.Length];
            if (id.Length != 32 || !id.All(Uri.IsHexDigit) || InUse(stale)) continue;
            try
            {
                File.Delete(stale);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }
}
