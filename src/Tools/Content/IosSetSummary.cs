namespace Corvane.Tools.Content;

/// <summary>One content set of a built iOS package: its name, file count and bytes (manifest excluded).</summary>
public sealed record IosSetSummary(string Set, int Files, long Bytes);
