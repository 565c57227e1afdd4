namespace Corvane.Tools.Content;

/// <summary>
/// One entry of a code package: its number (the entry's name) and the file that fills it.
/// Numbers up to 99 are metadata images, 100 and above code assemblies.
/// </summary>
public sealed record CodePackageEntry(int Number, string SourcePath)
{
    /// <summary>The highest number that still names a metadata entry.</summary>
    public const int LastMetadataNumber = 99;

    public bool IsMetadata => Number <= LastMetadataNumber;
}
