using Corvane.Engine;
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
        buffer_ ??= new byte[4096];
        ExtractEntry(zipFile_!, buffer_, entry, sendprocess, realName, progress);
    }

    /// <summary>Writes one file entry to <paramref name="targetName"/>, replacing what is there.</summary>
    public void ExtractFileEntry(ZipEntry entry, string targetName, bool sendprocess)
    {
        buffer_ ??= new byte[4096];
        ExtractFileEntry(zipFile_!, buffer_, entry, targetName, sendprocess, progress);
    }

    // The worker form: each worker brings its own reader of the archive and its own buffer.
    private void ExtractEntry(ZipFile zip, byte[] buffer, ZipEntry entry, bool sendprocess, string? realName, ProgressCallback onProgress)
    {
        var name = string.IsNullOrEmpty(realName) ? entry.Name : realName;
        var target = TargetOf(entry, name, out var refusal);
        if (target is null)
        {
            // Never written, so never counted as unpacked: the caller must not take the job for complete.
            ConsoleLog.Error("unpacking: entry \"" + Quoted(entry.Name) + "\" not written: " + refusal);
            filefailure(entry.Name, new InvalidDataException(refusal));
            return;
        }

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

        if (entry.IsFile) ExtractFileEntry(zip, buffer, entry, target, sendprocess, onProgress);
    }

    // The full path an entry is written to, or null with the reason it may not be written.
    private string? TargetOf(ZipEntry entry, string name, out string refusal)
    {
        refusal = "";
        if (!entry.IsFile && !entry.IsDirectory) refusal = "neither a file nor a directory";
        else if (!NameIsValid(name)) refusal = "its name holds a character no path may hold";
        else if (entry.IsFile && !entry.IsCompressionMethodSupported()) refusal = "compression method " + entry.CompressionMethod + " is not supported";
        if (refusal.Length > 0) return null;

        name = WithoutRoot(name);
        if (name.Length == 0)
        {
            refusal = "its name is only a root";
            return null;
        }
        var target = Path.GetFullPath(Path.Join(outPath, name));
        if (IsInside(target, entry.IsDirectory)) return target;
        refusal = "its name leads outside the output folder";
        return null;
    }

    private void ExtractFileEntry(ZipFile zip, byte[] buffer, ZipEntry entry, string targetName, bool sendprocess, ProgressCallback onProgress)
    {
        FileStream? file = null;
        try
        {
            // A new file after the delete skips the lock and truncate that replacing in place costs.
            File.Delete(targetName);
            file = new FileStream(targetName, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
            var written = new EntryCheckStream(file, _cancel.Token);
            using (var source = zip.GetInputStream(entry))
            {
                Copy(source, written, buffer, onProgress, UpdateInterval, sendprocess, entry.CompressedSize);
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

    // Names come from the archive: a log line quotes a bounded part of them.
    private static string Quoted(string name) => name.Length <= 200 ? name : name[..200] + "... (" + name.Length + " characters)";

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
