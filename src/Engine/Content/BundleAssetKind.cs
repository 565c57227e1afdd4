namespace Corvane.Engine;

/// <summary>What an asset of a bundle holds.</summary>
public enum BundleAssetKind
{
    /// <summary>Raw bytes or text, loaded as a <see cref="TextAsset"/>.</summary>
    Text,

    /// <summary>A PNG or JPEG, loaded as a <see cref="Texture"/>.</summary>
    Image,

    /// <summary>A <see cref="SceneDescription"/> in JSON.</summary>
    Scene,
}
