namespace Corvane.Tools.Content;

/// <summary>Compares two manifests the way the launcher's update check does.</summary>
public static class ManifestDiff
{
    /// <summary>
    /// The entries of <paramref name="newer"/> whose name is missing from <paramref name="older"/> or whose
    /// checksum differs, in the order of the newer manifest (the launcher's download order). Sizes are not
    /// compared, and files only the older manifest lists are never deleted, so they do not appear.
    /// </summary>
    public static IReadOnlyList<ManifestChange> Downloads(IEnumerable<ManifestEntry> older, IEnumerable<ManifestEntry> newer)
    {
        var old = new Dictionary<string, uint>(StringComparer.Ordinal);
        foreach (var e in older) old.TryAdd(e.Name, e.Crc);
        var result = new List<ManifestChange>();
        foreach (var e in newer)
        {
            if (!old.TryGetValue(e.Name, out var oldCrc)) result.Add(new ManifestChange(e, ManifestChangeKind.New, null));
            else if (oldCrc != e.Crc) result.Add(new ManifestChange(e, ManifestChangeKind.Changed, oldCrc));
        }
        return result;
    }

    /// <summary>Names the older manifest lists and the newer does not (left in place by a launcher).</summary>
    public static IReadOnlyList<string> Dropped(IEnumerable<ManifestEntry> older, IEnumerable<ManifestEntry> newer)
    {
        var names = new HashSet<string>(newer.Select(e => e.Name), StringComparer.Ordinal);
        return older.Where(e => !names.Contains(e.Name)).Select(e => e.Name).ToArray();
    }
}
