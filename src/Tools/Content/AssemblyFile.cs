using System.Reflection.PortableExecutable;

namespace Corvane.Tools.Content;

/// <summary>Whether a file is a .NET assembly: a PE image with metadata, as the code runtime loads.</summary>
public static class AssemblyFile
{
    /// <summary>Why the file is not a .NET assembly, or null when it is one.</summary>
    public static string? Problem(string path)
    {
        using var stream = File.OpenRead(path);
        try
        {
            using var reader = new PEReader(stream);
            return reader.HasMetadata ? null : "a native image without .NET metadata";
        }
        catch (BadImageFormatException)
        {
            return "not a PE image";
        }
    }
}
