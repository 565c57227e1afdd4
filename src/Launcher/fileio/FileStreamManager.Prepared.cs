using Corvane.Engine;

namespace Corvane.GameAssets;

// A signed package read, checked and unpacked ahead of its read. The read that comes later still reads
// the package and its signature from disk and takes the prepared entries only when both are byte for
// byte the ones that were checked, under the same keys: what is loaded is always what was verified.
public sealed partial class FileStreamManager
{
    private readonly object _preparedGate = new();
    private PreparedPackage? _prepared;

    /// <summary>
    /// Reads the signed package at <paramref name="path"/> whole on a worker, checks it against
    /// <paramref name="trustedKeys"/> and unpacks it, so that a read-all request of the same bytes later
    /// has only to compare them. A package that fails any check is not kept: its read meets the failure
    /// itself. Any thread; returns at once, with a task that ends when the preparation has.
    /// </summary>
    public Task PrepareSignedPackage(string path, IReadOnlyList<string> trustedKeys)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(trustedKeys);
        var packageKey = _packageKey;
        var keys = trustedKeys.ToArray();
        return Task.Run(() =>
        {
            try
            {
                if (Prepare(path, keys, packageKey) is { } prepared)
                    lock (_preparedGate) _prepared = prepared;
            }
            catch (Exception ex)
            {
                // Only a head start is lost; the read itself reports what is wrong.
                ConsoleLog.Warning("FileStreamManager -> could not prepare " + path + ": " + ex.Message);
            }
        });
    }

    private static PreparedPackage? Prepare(string path, string[] keys, byte packageKey)
    {
        var sigPath = CodePackageSignature.SignaturePathFor(path);
        if (!FileSource.Exists(path) || !FileSource.Exists(sigPath)) return null;
        var package = FileSource.ReadAll(path);
        var signature = FileSource.ReadAll(sigPath);
        if (package.Length < 2 || CodePackageSignature.Verify(package, signature, keys) != Formats.SignatureCheckResult.Valid) return null;
        var unscrambled = (byte[])package.Clone();
        ScrambledPackage.Unscramble(unscrambled, packageKey);
        var trailer = ScrambledPackage.ReadTrailer(unscrambled);
        var entries = new List<KeyValuePair<string, byte[]>>();
        ScrambledPackage.ReadEntries(unscrambled, (name, bytes) =>
        {
            entries.Add(new(name, bytes));
            return true;
        });
        return entries.Count == 0 || trailer > entries.Count ? null : new PreparedPackage(path, package, signature, keys, packageKey, entries, trailer);
    }

    // The prepared entries of exactly these package bytes, the signature beside them and the request's keys; handed out once.
    private PreparedPackage? TakePrepared(string path, byte[] package, IReadOnlyList<string> keys)
    {
        PreparedPackage? prepared;
        lock (_preparedGate)
        {
            prepared = _prepared;
            _prepared = null;
        }
        if (prepared is null || prepared.Path != path || prepared.PackageKey != _packageKey
            || !prepared.Keys.SequenceEqual(keys) || !prepared.Package.AsSpan().SequenceEqual(package))
            return null;
        var sigPath = CodePackageSignature.SignaturePathFor(path);
        try
        {
            return FileSource.Exists(sigPath) && FileSource.ReadAll(sigPath).AsSpan().SequenceEqual(prepared.Signature) ? prepared : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private sealed record PreparedPackage(string Path, byte[] Package, byte[] Signature, string[] Keys, byte PackageKey,
        List<KeyValuePair<string, byte[]>> Entries, int Trailer);
}
