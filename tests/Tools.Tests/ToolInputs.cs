namespace Corvane.Tools.Tests;

/// <summary>Real inputs for the tool, written into a test's temporary folder.</summary>
public static class ToolInputs
{
    /// <summary>A real .NET assembly (a small one of the framework) under <paramref name="relative"/>.</summary>
    public static string Assembly(this TempFolder folder, string relative) =>
        folder.Write(relative, File.ReadAllBytes(typeof(System.ComponentModel.DescriptionAttribute).Assembly.Location));

    /// <summary>A real code package of one assembly, written with the default key.</summary>
    public static string Package(this TempFolder folder, string relative) =>
        folder.Write(relative, Corvane.GameAssets.ScrambledPackage.Build([new("100", File.ReadAllBytes(folder.Assembly("package-entry.dll")))], Corvane.GameAssets.ScrambledPackage.DefaultKey));
}
