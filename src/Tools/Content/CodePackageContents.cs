namespace Corvane.Tools.Content;

/// <summary>What a code package holds: its file entries in archive order and its trailer count.</summary>
public sealed record CodePackageContents(IReadOnlyList<CodePackageEntryInfo> Entries, int Trailer)
{
    /// <summary>True when the trailer equals the number of file entries, as the launcher expects.</summary>
    public bool TrailerMatches => Trailer == Entries.Count;
}
