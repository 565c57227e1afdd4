namespace Corvane.Tools.Releases;

/// <summary>What a prune removed from a release history and what it kept.</summary>
public sealed record PruneResult(IReadOnlyList<ReleaseRecord> Removed, IReadOnlyList<ReleaseRecord> Kept, int Objects, long FreedBytes);
