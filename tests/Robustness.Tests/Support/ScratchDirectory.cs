/*
 * Gives a test a uniquely named folder under the system temp path, with helpers to build paths in
 * it and list its contents, and deletes the whole tree on Dispose.
 */
namespace Corvane.Robustness.Tests.Support;

/// <summary>A temporary folder for one test, removed at the end.</summary>
public sealed class ScratchDirectory : IDisposable
{
    public ScratchDirectory()
    {
        Root = Path.Combine(Path.GetTempPath(), "corvane-robust-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    /// <summary>
    /// A rooted argument would replace Root, because Path.Combine drops what stands before a rooted
    /// part.
    /// </summary>
    public string PathOf(string relative) => Path.Combine(Root, relative);

    /// <summary>Every file and directory below <paramref name="dir"/>, relative, with "/" separators, sorted.</summary>
    public static IReadOnlyList<string> Listing(string dir) => Directory
        .EnumerateFileSystemEntries(dir, "*", SearchOption.AllDirectories)
        .Select(p => Path.GetRelativePath(dir, p).Replace('\\', '/') + (Directory.Exists(p) ? "/" : ""))
        .Order(StringComparer.Ordinal)
        .ToArray();

    public IReadOnlyList<string> Listing() => Listing(Root);

    public void Dispose() => Delete(Root);

    public static void Delete(string dir)
    {
        // Deletion is best effort: a folder already gone or a file still held open does not fail
        // the test.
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
