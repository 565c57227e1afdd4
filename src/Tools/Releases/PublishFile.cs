using Corvane.Formats;

namespace Corvane.Tools.Releases;

/// <summary>One file of a release to publish: where its bytes are now and what the index will say of it.</summary>
public sealed record PublishFile(string Source, ReleaseFile Entry)
{
    public string Name => Entry.Name;
}
