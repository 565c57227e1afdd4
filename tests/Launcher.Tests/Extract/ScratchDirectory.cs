/*
 * Creates a folder with a random name under the system's temp path, lists what a test left in it
 * and deletes it on dispose.
 */
using Corvane.GameAssets;

namespace Corvane.Launcher.Tests.Extract;

/// <summary>A temporary folder for one test.</summary>
public sealed class ScratchDirectory : IDisposable
{
    public ScratchDirectory()
    {
        Root = Path.Combine(Path.GetTempPath(), "corvane-extract-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    /// <summary>
    /// Path.Combine drops the root when the argument is itself an absolute path.
    /// </summary>
    public string Path_(string relative) => Path.Combine(Root, relative);

    /// <summary>Every file and directory below the root, relative, with "/" separators, sorted.</summary>
    public IReadOnlyList<string> Listing() => Directory
        .EnumerateFileSystemEntries(Root, "*", SearchOption.AllDirectories)
        .Select(p => Path.GetRelativePath(Root, p).Replace('\\', '/') + (Directory.Exists(p) ? "/" : ""))
        .Order(StringComparer.Ordinal)
        .ToArray();

    public void Dispose()
    {
        try
        {
            // Cleanup is best effort: a file that is still open or protected leaves the folder
            // behind instead of failing the test.
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
