namespace Corvane.Tools.Content;

/// <summary>One file of a manifest comparison: its newest entry, its CRC in the old manifest and its fate.</summary>
public sealed record FileChange(ManifestEntry Entry, FileStatus Status, uint? OldCrc)
{
    public bool Downloaded => Status is FileStatus.New or FileStatus.Changed;
}
