namespace Corvane.Tools.Cli;

/// <summary>Checks on paths the user names, turned into clear usage errors.</summary>
public static class InputFiles
{
    /// <exception cref="UsageException">the file does not exist.</exception>
    public static string RequireFile(string? path, string what)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new UsageException($"{what}: no file given");
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full)) throw new UsageException($"{what}: \"{path}\" is a directory, not a file");
        if (!File.Exists(full)) throw new UsageException($"{what}: file \"{path}\" does not exist");
        return full;
    }

    /// <exception cref="UsageException">the directory does not exist.</exception>
    public static string RequireDirectory(string? path, string what)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new UsageException($"{what}: no directory given");
        var full = Path.GetFullPath(path);
        if (File.Exists(full)) throw new UsageException($"{what}: \"{path}\" is a file, not a directory");
        if (!Directory.Exists(full)) throw new UsageException($"{what}: directory \"{path}\" does not exist");
        return full;
    }

    /// <exception cref="UsageException">no path was given or it names a directory.</exception>
    public static string RequireOutput(string? path, string what = "--output")
    {
        if (string.IsNullOrWhiteSpace(path)) throw new UsageException($"{what} is required");
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full)) throw new UsageException($"{what}: \"{path}\" is a directory");
        return full;
    }
}
