namespace Corvane.Tools.Content;

/// <summary>A file a launcher holding the old manifest would download to reach the new one.</summary>
public sealed record ManifestChange(ManifestEntry Entry, ManifestChangeKind Kind, uint? OldCrc);
