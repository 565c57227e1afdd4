using System.IO.Hashing;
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
    private static readonly HashSet<string> s_sweptFolders = new(StringComparer.Ordinal);

    /// <summary>Claims the temporary file for <paramref name="savePath"/>; release it with <see cref="Release"/>.</summary>
    public static string Claim(string savePath)
    {
        var kept = KeptPath(savePath);
        var path = kept;
        lock (s_inUse)
        {
            // Another transfer writes the same target right now: this one gets a name of its own, not kept.
            while (!s_inUse.Add(path)) path = kept[..^Suffix.Length] + "-" + Guid.NewGuid().ToString("N")[..8] + Suffix;
        }
        return path;
    }

    /// <summary>The temporary file that transfers of <paramref name="savePath"/> keep and continue.</summary>
    public static string KeptPath(string savePath)
    {
        var dir = Path.GetDirectoryName(savePath) ?? "";
        // A name needs no cryptographic hash; this one keeps the first transfer from loading the system's crypto library.
        var hash = Convert.ToHexStringLower(XxHash128.Hash(Encoding.UTF8.GetBytes(Path.GetFileName(savePath))));
        return Path.Combine(dir, hash + Suffix);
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
    /// Removes the temporary files under <paramref name="root"/> that no running transfer holds and that
    /// are not the kept file of one of <paramref name="toContinue"/>, whose transfers continue or replace
    /// it themselves. A killed process leaves such files behind; nothing else would ever remove them.
    /// Links are not followed. Returns how many files were removed.
    /// </summary>
    public static int SweepLeftovers(string root, IEnumerable<string> toContinue)
    {
        if (!Directory.Exists(root)) return 0;
        var spared = new HashSet<string>(toContinue.Select(KeptPath), StringComparer.Ordinal);
        var walk = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.ReparsePoint };
        var removed = 0;
        foreach (var file in Directory.EnumerateFiles(root, "*" + Suffix, walk))
        {
            if (!IsTemporaryName(Path.GetFileName(file)) || spared.Contains(file) || InUse(file)) continue;
            if (DeleteQuietly(file)) removed++;
        }
        return removed;
    }

    // "<32 hex>.part", "<32 hex>-<8 hex>.part", or the older "<target>.<32 hex>.part".
    private static bool IsTemporaryName(string name)
    {
        var stem = name[..^Suffix.Length];
        var dash = stem.Length == 41 && stem[32] == '-';
        return ((stem.Length == 32 || dash) && IsHex(stem[..32]) && (!dash || IsHex(stem[33..]))) || IsOlderForm(stem);
    }

    private static bool IsHex(string s) => s.All(Uri.IsHexDigit);

    private static bool DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Removes what killed processes left in <paramref name="savePath"/>'s folder of temporary files in their
    /// older form (a target's name, a 32-digit id, ".part"), sparing any a running transfer holds. A folder is
    /// looked through at its first transfer only: nothing writes the older form any more, so none appears later,
    /// and looking again at every transfer would read a folder of thousands of files as many times.
    /// </summary>
    public static void SweepOlderForm(string savePath)
    {
        var dir = Path.GetDirectoryName(savePath);
        if (string.IsNullOrEmpty(dir)) return;
        lock (s_sweptFolders)
        {
            if (!s_sweptFolders.Add(dir)) return;
        }
        if (!Directory.Exists(dir)) return;
        foreach (var stale in Directory.EnumerateFiles(dir, "*.*" + Suffix))
        {
            if (IsOlderForm(Path.GetFileName(stale)[..^Suffix.Length]) && !InUse(stale)) DeleteQuietly(stale);
        }
    }

    // "<target>.<32 hex>": what the temporary files were called before their names had a fixed length.
    private static bool IsOlderForm(string stem)
    {
        var dot = stem.LastIndexOf('.');
        return dot > 0 && stem.Length - dot - 1 == 32 && IsHex(stem[(dot + 1)..]);
    }
}
