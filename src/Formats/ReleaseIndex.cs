namespace Corvane.Formats;

/// <summary>
/// A release index: what one signed release of one platform is. It names the release number
/// (a whole number that only grows from release to release), the time after which a device no
/// longer accepts it, the platform's version manifest and every file of the release, each with
/// size and SHA-256. Its file form is <see cref="ReleaseIndexCodec"/>. Immutable, thread-safe.
/// </summary>
public sealed record ReleaseIndex
{
    /// <exception cref="ArgumentException">a negative release, an expiry with fractions of a second, or a file name twice.</exception>
    public ReleaseIndex(long release, DateTimeOffset expires, ReleaseFile manifest, IEnumerable<ReleaseFile> files)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(release);
        ArgumentNullException.ThrowIfNull(manifest);
        ArgumentNullException.ThrowIfNull(files);
        if (expires.Ticks % TimeSpan.TicksPerSecond != 0)
            throw new ArgumentException("the expiry is kept to whole seconds", nameof(expires));
        var byName = new SortedDictionary<string, ReleaseFile>(StringComparer.Ordinal);
        foreach (var file in files)
            if (!byName.TryAdd(file.Name, file)) throw new ArgumentException($"the release names \"{ReleaseFile.Cut(file.Name)}\" twice", nameof(files));
        Release = release;
        Expires = expires.ToUniversalTime();
        Manifest = manifest;
        Files = byName.Values.ToArray();
        _byName = byName;
    }

    private readonly SortedDictionary<string, ReleaseFile> _byName;

    public long Release { get; }

    /// <summary>UTC, whole seconds. At and after this instant the index is expired.</summary>
    public DateTimeOffset Expires { get; }

    /// <summary>The version manifest of this release (its name is the platform's manifest file name).</summary>
    public ReleaseFile Manifest { get; }

    /// <summary>The files, in ordinal order of their names.</summary>
    public IReadOnlyList<ReleaseFile> Files { get; }

    /// <summary>The entry of a file by its name, or null when the release does not name it.</summary>
    public ReleaseFile? Find(string name) => _byName.GetValueOrDefault(name);

    public bool IsExpiredAt(DateTimeOffset now) => now >= Expires;

    public bool Equals(ReleaseIndex? other) =>
        other is not null && Release == other.Release && Expires == other.Expires && Manifest == other.Manifest && Files.SequenceEqual(other.Files);

    public override int GetHashCode() => HashCode.Combine(Release, Expires, Manifest, Files.Count);
}
