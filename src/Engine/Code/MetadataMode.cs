namespace Corvane.Engine;

/// <summary>How supplementary metadata is matched against the compiled assembly.</summary>
public enum MetadataMode
{
    /// <summary>The metadata must describe exactly the compiled assembly.</summary>
    Exact = 0,

    /// <summary>The metadata may describe more than was compiled.</summary>
    Superset = 1,
}
