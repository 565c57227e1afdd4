
namespace Corvane.Launcher.Tests.FirstRun;

/// <summary>Puts content where an installed app keeps it: the package, its Raw folder, the bundle storage.</summary>
public sealed class TestDeviceFiles(TestDevice device)
{
    public TestDevice Device { get; } = device;

    /// <summary>Replaces the Android package archive with these entries.</summary>
    public void Package(params TestEntry[] entries) => TestArchive.Write(Device.PackagePath, entries);

    /// <summary>A file in the iOS package's Raw folder.</summary>
    public void Raw(string relative, string text) => Write(Path.Combine(Device.PackagePath, "Raw", relative), text);

    /// <summary>A file already in the bundle storage (W/Bundles).</summary>
    public void Cache(string relative, string text) => Write(Path.Combine(Device.DataDirectory, "Bundles", relative), text);

    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
