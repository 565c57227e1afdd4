using Corvane.Formats;
using Corvane.Tools.Content;

namespace Corvane.Tools.Releases;

/// <summary>
/// Puts a release on an origin folder in the order that keeps every device safe: content files first (each
/// renamed into place whole), then the manifest, then the signed release index with the next number, then the
/// history record. A device therefore never reads an index or manifest naming a file that is not there yet.
/// Files the new release no longer names stay, for devices still fetching the release before.
/// </summary>
public sealed class Publisher
{
    private readonly ReleaseHistory _history;
    private readonly byte _manifestKey;

    public Publisher(string origin, byte manifestKey)
    {
        _history = new ReleaseHistory(origin);
        _manifestKey = manifestKey;
    }

    public ReleaseHistory History => _history;

    /// <summary>The release the origin serves now, or null when it serves none it can read.</summary>
    public ReleaseIndex? Serving(string title)
    {
        var path = Path.Combine(_history.Origin, PlatformNames.FilesOf(title).Index);
        if (!File.Exists(path)) return null;
        try
        {
            return ReleaseIndexCodec.Read(File.ReadAllBytes(path));
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    /// <exception cref="ArgumentException">a file name would leave the origin folder.</exception>
    public PublishPlan Plan(string title, PublishSource source, DeviceFilter? device)
    {
        var (manifestName, _, signatureName) = PlatformNames.FilesOf(title);
        var serving = Serving(title);
        var recorded = _history.List(title).Select(r => r.Number).DefaultIfEmpty(0).Max();
        var release = Math.Max(serving?.Release ?? 0, recorded) + 1;

        var copies = new List<PublishStep>();
        foreach (var f in source.Files)
        {
            var target = Target(f.Name);
            if (!File.Exists(target)) copies.Add(new PublishStep(f, FileStatus.New));
            else if (new FileInfo(target).Length != f.Entry.Size || Sha256Digest.OfFile(target).Sha256 != f.Entry.Sha256)
                copies.Add(new PublishStep(f, FileStatus.Changed));
        }

        var manifestPath = Target(manifestName);
        var servedManifest = File.Exists(manifestPath) ? File.ReadAllBytes(manifestPath) : null;
        var nothingToDo = copies.Count == 0
            && servedManifest is not null && servedManifest.AsSpan().SequenceEqual(source.Manifest)
            && serving is not null && serving.Manifest.Matches(source.Manifest)
            && serving.Files.SequenceEqual(source.Files.Select(f => f.Entry).OrderBy(e => e.Name, StringComparer.Ordinal))
            && File.Exists(Target(signatureName));

        var older = servedManifest is null ? [] : ManifestFile.Read(servedManifest, _manifestKey);
        var view = ManifestDiff.Compare(older, ManifestFile.Read(source.Manifest, _manifestKey), device);
        return new PublishPlan(title, release, serving?.Release, copies, nothingToDo, view);
    }

    /// <summary>Carries out <paramref name="plan"/>; returns the index written (the one served before, when there was nothing to do).</summary>
    /// <exception cref="IOException">a source file changed since it was planned, or the origin cannot be written.</exception>
    public ReleaseIndex Apply(PublishPlan plan, PublishSource source, string privateKeyPem, DateTimeOffset expires, DateTimeOffset now, CancellationToken cancellationToken)
    {
        if (plan.NothingToDo) return Serving(plan.Title)!;
        var (manifestName, indexName, signatureName) = PlatformNames.FilesOf(plan.Title);
        // Known before the first copy, so a wrong key leaves the origin as it was.
        EcdsaP256Signature.PublicKeyOf(privateKeyPem);

        foreach (var f in source.Files) _history.Store(f.Source, f.Entry, cancellationToken);
        foreach (var step in plan.Copies) AtomicFile.Copy(step.File.Source, Target(step.File.Name), step.File.Entry.Size, step.File.Entry.Sha256, cancellationToken);
        cancellationToken.ThrowIfCancellationRequested();

        AtomicFile.Write(Target(manifestName), source.Manifest);
        var index = new ReleaseIndex(plan.Release, expires, new ReleaseFile(manifestName, source.Manifest.Length, Sha256Digest.Of(source.Manifest)),
            source.Files.Select(f => f.Entry));
        var indexBytes = ReleaseIndexCodec.Write(index);
        var signature = EcdsaP256Signature.Sign(indexBytes, privateKeyPem);
        AtomicFile.Write(Target(indexName), indexBytes);
        AtomicFile.Write(Target(signatureName), signature);
        _history.Record(plan.Title, indexBytes, signature, source.Manifest, now, source.RollbackOf);
        return index;
    }

    private string Target(string name)
    {
        var full = Path.GetFullPath(Path.Combine(_history.Origin, name));
        if (!full.StartsWith(_history.Origin + Path.DirectorySeparatorChar, StringComparison.Ordinal) || name.StartsWith(ReleaseHistory.FolderName + "/", StringComparison.Ordinal))
            throw new ArgumentException($"the file name \"{name}\" would leave the origin's content");
        return full;
    }
}
