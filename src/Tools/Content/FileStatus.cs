namespace Corvane.Tools.Content;

/// <summary>What a launcher does with one file when it updates from an old manifest to a new one.</summary>
public enum FileStatus
{
    /// <summary>Downloaded: the old manifest does not list it.</summary>
    New,

    /// <summary>Downloaded: the old manifest lists it with another CRC.</summary>
    Changed,

    /// <summary>Kept: the same CRC in both manifests.</summary>
    Unchanged,

    /// <summary>Skipped: another build's author or logo image.</summary>
    OtherBuild,

    /// <summary>Skipped: the name would leave the device's cache folder.</summary>
    UnsafeName,

    /// <summary>Kept on the device: only the old manifest lists it, and launchers delete nothing.</summary>
    OnlyInOld,
}
