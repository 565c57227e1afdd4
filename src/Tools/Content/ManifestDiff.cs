namespace Corvane.Tools.Content;

/// <summary>Compares two manifests the way the launcher's update check does.</summary>
public static class ManifestDiff
{
    /// <summary>
    /// Every file of both manifests: those of <paramref name="newer"/> in its order (the launcher's download
    /// order), then those only <paramref name="older"/> lists. Files are compared by CRC alone, as the launcher
    /// does. With a <paramref name="device"/>, other builds' images are skipped as that device skips them;
    /// without one every changed file counts. Names that would leave the cache are skipped either way.
    /// </summary>
    public static IReadOnlyList<FileChange> Compare(IEnumerable<ManifestEntry> older, IEnumerable<ManifestEntry> newer, DeviceFilter? device = null)
    {
        var old = new Dictionary<string, ManifestEntry>(StringComparer.Ordinal);
        foreach (var e in older) old.TryAdd(e.Name, e);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var result = new List<FileChange>();
        foreach (var e in newer)
        {
            if (!seen.Add(e.Name)) continue;
            uint? oldCrc = old.TryGetValue(e.Name, out var o) ? o.Crc : null;
            result.Add(new FileChange(e, StatusOf(e, oldCrc, device), oldCrc));
        }
        foreach (var e in old.Values)
            if (!seen.Contains(e.Name)) result.Add(new FileChange(e, FileStatus.OnlyInOld, e.Crc));
        return result;
    }

    // The launcher's order of tests: an unchanged file is never looked at further.
    private static FileStatus StatusOf(ManifestEntry e, uint? oldCrc, DeviceFilter? device)
    {
        if (oldCrc == e.Crc) return FileStatus.Unchanged;
        if (device is not null && !device.IsWanted(e.Name)) return FileStatus.OtherBuild;
        if (!DeviceFilter.IsSafeName(e.Name)) return FileStatus.UnsafeName;
        return oldCrc is null ? FileStatus.New : FileStatus.Changed;
    }
}
