namespace Corvane.Tools.Content;

/// <summary>One entry to write into a zip archive: from a file, or from bytes in memory.</summary>
public sealed record ZipSource(string EntryName, string? SourcePath, byte[]? Bytes)
{
    public static ZipSource FromFile(string entryName, string path) => new(entryName, Path.GetFullPath(path), null);

    public static ZipSource FromBytes(string entryName, byte[] bytes) => new(entryName, null, bytes);

    public Stream Open() => Bytes is not null
        ? new MemoryStream(Bytes, writable: false)
        : new FileStream(SourcePath ?? throw new InvalidOperationException("zip source without data"), FileMode.Open, FileAccess.Read, FileShare.Read);
}
