namespace GamePreUpdate;

/// <summary>What <see cref="AssetsLoader.Load"/> makes of a file.</summary>
public enum LoadAssetType
{
    /// <summary>An encoded picture, delivered as a sprite.</summary>
    Image = 0,

    /// <summary>Accepted, but nothing is delivered.</summary>
    Text = 1,

    /// <summary>The file's bytes.</summary>
    Bytes = 2,

    /// <summary>Sync: one asset of an asset bundle; async: the file's bytes.</summary>
    AssetBundle = 3,

    /// <summary>An asset bundle holding the game's scene.</summary>
    GameScene = 4,
}
