using System.Text;

namespace Corvane.Tools.Tests;

/// <summary>A temporary folder for one test, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "corvane-tools-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    public string Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    public string Write(string relative, byte[] bytes)
    {
        var full = this[relative];
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    /// <summary>A real .NET assembly (a small one of the framework) under <paramref name="relative"/>.</summary>
    public string Assembly(string relative) => Write(relative, File.ReadAllBytes(typeof(System.ComponentModel.DescriptionAttribute).Assembly.Location));

    /// <summary>A real code package of one assembly, written with the default key.</summary>
    public string Package(string relative) =>
        Write(relative, Corvane.GameAssets.ScrambledPackage.Build([new("100", File.ReadAllBytes(Assembly("package-entry.dll")))], Corvane.GameAssets.ScrambledPackage.DefaultKey));

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
