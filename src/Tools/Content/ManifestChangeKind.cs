namespace Corvane.Tools.Content;

/// <summary>Why a launcher would download a file.</summary>
public enum ManifestChangeKind
{
    /// <summary>The old manifest does not list the file.</summary>
    New,

    /// <summary>The old manifest lists the file with another checksum.</summary>
    Changed,
}
