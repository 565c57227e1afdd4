using Corvane.Tools.Content;

namespace Corvane.Tools.Releases;

/// <summary>A file the origin gets: new to it, or with other bytes than it serves now.</summary>
public sealed record PublishStep(PublishFile File, FileStatus Status);
