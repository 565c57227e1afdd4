namespace GameAsset;

/// <summary>One record of a version manifest: a content file's name, checksum and size.</summary>
[Serializable]
public sealed class BundleInfo
{
    public uint size;
    public uint crc;
    public string name = "";
}
