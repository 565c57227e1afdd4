namespace Corvane.Robustness.Tests.Support;

/// <summary>One entry of an archive a test builds: a file, or a directory when <see cref="Data"/> is null.</summary>
public sealed record ArchiveEntry(string Name, byte[]? Data, bool Stored = false)
{
    public static ArchiveEntry File(string name, string text, bool stored = false) =>
        new(name, System.Text.Encoding.UTF8.GetBytes(text), stored);

    public static ArchiveEntry Directory(string name) => new(name, null);
}
