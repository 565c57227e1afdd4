using Corvane.Tools.Content;

namespace Corvane.Tools.Releases;

/// <summary>
/// What publishing a release to an origin would do: the files to copy, the release number the index gets,
/// and what a device holding the origin's current manifest would then download.
/// </summary>
public sealed record PublishPlan(
    string Title,
    long Release,
    long? CurrentRelease,
    IReadOnlyList<PublishStep> Copies,
    bool NothingToDo,
    IReadOnlyList<FileChange> DeviceView)
{
    public long CopyBytes => Copies.Sum(c => c.File.Entry.Size);
}
