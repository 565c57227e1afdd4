using ICSharpCode.SharpZipLib.Zip;

namespace Corvane.GameAssets;

// Placement and writing of single entries. A name from the archive is outside input: it may
// only ever produce a path inside the output directory.
public sealed partial class ThreadUnCompress
{
    private static readonly TimeSpan UpdateInterval = TimeSpan.FromTicks(16);

    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>Checks one entry and writes it below <see cref="outPath"/>, as <paramref name="realName"/> when given.</summary>
    public void ExtractEntry(ZipEntry entry, bool sendprocess, string? realName)
    {
        var name = string.IsNullOrEmpty(realName) ? entry.Name : realName;
        if (entry.IsFile)
        {
            if (!NameIsValid(name) || !entry.IsCompressionMethodSupported()) return;
        }
        else if (!entry.IsDirectory || !NameIsValid(name))
        {
            return;
        }

        name = WithoutRoot(name);
        if (name.Length == 0) return;

        var target = Path.GetFullPath(Path.Join(outPath, name));
        if (!IsInside(target, entry.IsDirectory)) return;

        var dir = entry.IsDirectory ? target : Path.GetDirectoryName(target);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir))
        {
            try
            {
                Directory.CreateDirectory(dir);
            }
            catch (Exception e)
            {
                filefailure(target, e);
                return;
            }
        }

        if (entry.IsFile) ExtractFileEntry(entry, target, sendprocess);
    }

    /// <summary>Writes one file entry to <paramref name="targetName"/>, replacing what is there.</summary>
    public void ExtractFileEntry(ZipEntry entry, string targetName, bool sendprocess)
    {
        FileStream? file = null;
        try
        {
            file = new FileStream(targetName, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
            buffer_ ??= new byte[4096];
            var written = new EntryCheckStream(file);
            using (var source = zipFile_!.GetInputStream(entry))
            {
                Copy(source, written, buffer_, progress, UpdateInterval, sendprocess, entry.CompressedSize);
            }
            CheckWritten(entry, written);
            // Closed before Complete goes out, so a handler always finds the whole file.
            file.Dispose();
            file = null;
            completefile(entry.Name);
        }
        catch (Exception e)
        {
            if (file is not null)
            {
                // A half-written file must not pass for the entry.
                file.Dispose();
                TryDelete(targetName);
            }
            filefailure(targetName, e);
        }
    }

    // The reader takes the sizes of the archive on trust, so a lying entry yields other bytes
    // than were packed (the next header's, or a cut-off part): only size and CRC tell.
    private static void CheckWritten(ZipEntry entry, EntryCheckStream written)
    {
        if (entry.Size >= 0 && written.Written != entry.Size)
            throw new InvalidDataException($"entry \"{entry.Name}\" claims {entry.Size} bytes but {written.Written} were read");
        // AES entries carry no CRC of their own (their authentication code stands in for it).
        if (entry.HasCrc && entry.AESKeySize == 0 && written.Crc != entry.Crc)
            throw new InvalidDataException($"entry \"{entry.Name}\" does not match its CRC-32");
    }

    /// <summary>True when <paramref name="name"/> is not empty and holds no character the platform forbids in paths.</summary>
    public static bool NameIsValid(string? name) =>
        !string.IsNullOrEmpty(name) && name.IndexOfAny(Path.GetInvalidPathChars()) < 0;

    private static string WithoutRoot(string name)
    {
        while (Path.IsPathRooted(name))
        {
            var root = Path.GetPathRoot(name);
            if (string.IsNullOrEmpty(root)) break;
            name = name.Substring(root.Length);
        }
        return name;
    }

    private bool IsInside(string fullTarget, bool isDirectory)
    {
        var root = Path.GetFullPath(string.IsNullOrEmpty(outPath) ? "." : outPath);
        var bare = Path.TrimEndingDirectorySeparator(root);
        if (isDirectory && string.Equals(Path.TrimEndingDirectorySeparator(fullTarget), bare, PathComparison)) return true;
        var prefix = Path.EndsInDirectorySeparator(bare) ? bare : bare + Path.DirectorySeparatorChar;
        return fullTarget.Length > prefix.Length && fullTarget.StartsWith(prefix, PathComparison);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception)
        {
            // The failure of the entry is reported anyway.
        }
    }
}
