namespace Corvane.Engine;

/// <summary>Outcome of loading supplementary metadata; 0 is success.</summary>
public enum MetadataLoadError
{
    Ok = 0,

    /// <summary>The bytes are not an assembly image.</summary>
    BadImage = 1,

    /// <summary>The mode is not one the runtime knows.</summary>
    UnsupportedMode = 2,

    /// <summary>Metadata for the same assembly was loaded before.</summary>
    AlreadyLoaded = 3,
}
