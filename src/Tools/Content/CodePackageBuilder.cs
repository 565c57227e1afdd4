using System.Globalization;
using Corvane.Formats;

namespace Corvane.Tools.Content;

/// <summary>Builds the scrambled code package from numbered assembly files. Thread-safe.</summary>
public static class CodePackageBuilder
{
    /// <summary>
    /// The package bytes: the entries in the given order (the launcher loads them in archive order,
    /// so a referenced assembly must come before the one that uses it), the entry-count trailer,
    /// scrambled with <paramref name="key"/>.
    /// </summary>
    /// <param name="trailerOverride">a trailer other than the real count, to test launchers.</param>
    /// <exception cref="ArgumentException">a number is negative or used twice.</exception>
    /// <exception cref="IOException">a source file cannot be read.</exception>
    public static byte[] Build(
        IReadOnlyList<CodePackageEntry> entries,
        byte key,
        ushort? trailerOverride = null,
        IProgress<ContentProgress>? progress = null,
        CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var seen = new HashSet<int>();
        foreach (var e in entries)
        {
            if (e.Number < 0) throw new ArgumentException($"entry number {e.Number} is negative", nameof(entries));
            if (!seen.Add(e.Number)) throw new ArgumentException($"entry number {e.Number} is given twice", nameof(entries));
        }

        var contents = new List<KeyValuePair<string, byte[]>>(entries.Count);
        for (var i = 0; i < entries.Count; i++)
        {
            cancellationToken.ThrowIfCancellationRequested();
            var e = entries[i];
            var name = e.Number.ToString(CultureInfo.InvariantCulture);
            contents.Add(new KeyValuePair<string, byte[]>(name, File.ReadAllBytes(e.SourcePath)));
            progress?.Report(new ContentProgress(i + 1, entries.Count, name));
        }
        return CodePackageCodec.Build(contents, key, trailerOverride);
    }

    /// <summary>Builds the package and writes it to <paramref name="outputPath"/>.</summary>
    public static byte[] BuildFile(
        string outputPath,
        IReadOnlyList<CodePackageEntry> entries,
        byte key,
        ushort? trailerOverride = null,
        IProgress<ContentProgress>? progress = null,
        CancellationToken cancellationToken = default)
    {
        var bytes = Build(entries, key, trailerOverride, progress, cancellationToken);
        ContentFiles.WriteAll(outputPath, bytes);
        return bytes;
    }

    /// <summary>Reads a package file: its entries in archive order and its trailer.</summary>
    /// <exception cref="InvalidDataException">the file is not a package scrambled with this key.</exception>
    public static CodePackageContents Read(byte[] packageFile, byte key)
    {
        ArgumentNullException.ThrowIfNull(packageFile);
        var copy = (byte[])packageFile.Clone();
        var entries = new List<CodePackageEntryInfo>();
        var trailer = CodePackageCodec.Read(copy, key, (name, bytes) =>
        {
            entries.Add(new CodePackageEntryInfo(name, bytes.Length, KindOf(name)));
            return true;
        });
        return new CodePackageContents(entries, trailer);
    }

    private static string KindOf(string name) =>
        int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out var n)
            ? n <= CodePackageEntry.LastMetadataNumber ? "metadata" : "assembly"
            : "not a number";
}
