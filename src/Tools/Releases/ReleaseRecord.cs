using Corvane.Formats;

namespace Corvane.Tools.Releases;

/// <summary>One release an origin served: its signed index, when it was published and what it rolled back to.</summary>
public sealed record ReleaseRecord(string Title, ReleaseIndex Index, DateTimeOffset Published, long? RollbackOf, string Folder)
{
    public long Number => Index.Release;

    public long Bytes => Index.Files.Sum(f => f.Size);
}
