using ICSharpCode.SharpZipLib.Zip;

namespace Corvane.Testing;

/// <summary>Writes the simulated Android package: a zip archive whose content lies under "assets/".</summary>
public static class TestPackage
{
    public static void Write(string path, IReadOnlyDictionary<string, byte[]> entries)
    {
        using var zip = new ZipOutputStream(File.Create(path));
        foreach (var (name, bytes) in entries)
        {
            zip.PutNextEntry(new ZipEntry(name));
            zip.Write(bytes);
            zip.CloseEntry();
        }
        // A package always holds something besides content.
        zip.PutNextEntry(new ZipEntry("classes.dex"));
        zip.CloseEntry();
    }

    public static void Write(string path, params (string Name, byte[] Bytes)[] entries) =>
        Write(path, entries.ToDictionary(e => e.Name, e => e.Bytes));

    /// <summary>An archive of just these entry names, each file holding a few bytes; a name ending in '/' is a folder.</summary>
    public static void WriteNames(string path, params string[] names)
    {
        using var zip = new ZipOutputStream(File.Create(path));
        foreach (var name in names)
        {
            zip.PutNextEntry(new ZipEntry(name));
            if (!name.EndsWith('/')) zip.Write("content"u8);
            zip.CloseEntry();
        }
    }
}
