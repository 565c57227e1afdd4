using Corvane.Formats;
using Corvane.Tools.Cli;

namespace Corvane.Tools.Commands.Release;

/// <summary>Reading an index file for the release commands, and its entries' JSON form in their output.</summary>
internal static class ReleaseIndexFile
{
    /// <exception cref="UsageException">the file is not a release index.</exception>
    public static ReleaseIndex Read(string path)
    {
        try
        {
            return ReleaseIndexCodec.Read(File.ReadAllBytes(path));
        }
        catch (InvalidDataException ex)
        {
            throw new UsageException($"\"{path}\" is not a release index: {ex.Message}", ex);
        }
    }

    public static object Json(ReleaseFile file) => new { name = file.Name, size = file.Size, sha256 = file.Sha256 };
}
