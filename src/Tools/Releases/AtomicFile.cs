using System.Security.Cryptography;

namespace Corvane.Tools.Releases;

/// <summary>
/// Files put in place whole: written under a temporary name beside the target, then renamed over it, so a
/// server reading the target at any moment sends the old bytes or the new ones, never a part.
/// </summary>
public static class AtomicFile
{
    private const string TempMark = ".corvane-tmp-";

    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = TempFor(path);
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>Copies <paramref name="source"/> to <paramref name="path"/>, checking on the way that it is the file planned.</summary>
    /// <exception cref="IOException">the source changed since it was hashed.</exception>
    public static void Copy(string source, string path, long size, string sha256, CancellationToken cancellationToken)
    {
        var temp = TempFor(path);
        try
        {
            using (var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256))
            using (var from = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan))
            using (var to = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                var buffer = new byte[81920];
                long total = 0;
                int n;
                while ((n = from.Read(buffer, 0, buffer.Length)) > 0)
                {
                    cancellationToken.ThrowIfCancellationRequested();
                    hash.AppendData(buffer, 0, n);
                    to.Write(buffer, 0, n);
                    total += n;
                }
                to.Flush(flushToDisk: true);
                if (total != size || Convert.ToHexStringLower(hash.GetHashAndReset()) != sha256)
                    throw new IOException($"\"{source}\" changed while it was being published; publish again");
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    private static string TempFor(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return path + TempMark + Guid.NewGuid().ToString("N");
    }
}
