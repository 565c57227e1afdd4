namespace Corvane.GameAssets;

/// <summary>What a queued result carries: a package entry, or the end of a request.</summary>
internal enum AsyncFileNotice
{
    Entry,
    Failed,
    Completed,
}
