namespace Corvane.EndToEnd.Tests.Window;

/// <summary>Folders of the repository the tests run from.</summary>
internal static class RepoPaths
{
    public static string Root { get; } = FindRoot();

    public static string Media(string name) => Path.Combine(Root, "tests", "Fixtures", "media", name);

    /// <summary>The host executable built beside the tests.</summary>
    public static string HostExecutable => Path.Combine(AppContext.BaseDirectory, "corvane-host");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Corvane.slnx"))) return dir.FullName;
        // Build output may live outside the tree; the sources are then found from this file's place.
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(ThisFile())!); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Corvane.slnx"))) return dir.FullName;
        throw new InvalidOperationException("cannot find the repository root (Corvane.slnx)");
    }

    private static string ThisFile([System.Runtime.CompilerServices.CallerFilePath] string path = "") => path;
}
