using System.Text;

namespace Corvane.Testing;

/// <summary>A temporary folder for one test, removed at the end.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder(string prefix = "corvane-test-")
    {
        Root = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public string this[string relative] => PathOf(relative);

    public string PathOf(string relative) => Path.Combine(Root, relative);

    public string Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    /// <summary>Writes the file, creating its folders; returns its full path.</summary>
    public string Write(string relative, byte[] bytes)
    {
        var full = PathOf(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    /// <summary>Every file and directory below <paramref name="dir"/>, relative, with "/" separators, sorted.</summary>
    public static IReadOnlyList<string> Listing(string dir) => Directory
        .EnumerateFileSystemEntries(dir, "*", SearchOption.AllDirectories)
        .Select(p => Path.GetRelativePath(dir, p).Replace('\\', '/') + (Directory.Exists(p) ? "/" : ""))
        .Order(StringComparer.Ordinal)
        .ToArray();

    public IReadOnlyList<string> Listing() => Listing(Root);

    public void Dispose() => Delete(Root);

    /// <summary>Removes a folder and what is in it, leaving it where something still holds it.</summary>
    public static void Delete(string dir)
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
