using Corvane.Engine;

namespace Corvane.Tools.Content;

/// <summary>
/// Collects text, image and scene assets and writes the engine's asset bundle. Scene descriptions
/// are checked when added, so a broken scene fails the build instead of the game start.
/// Not thread-safe; use one builder per build.
/// </summary>
public sealed class AssetBundleBuilder
{
    private readonly List<BundleAsset> _assets = new();
    private readonly HashSet<string> _names = new(StringComparer.OrdinalIgnoreCase);

    public IReadOnlyList<BundleAsset> Assets => _assets;

    /// <summary>Adds an asset under a name; names are unique without regard to case, as the bundle looks them up.</summary>
    /// <exception cref="ArgumentException">the name is taken, or the bytes do not fit the kind.</exception>
    public AssetBundleBuilder Add(string name, BundleAssetKind kind, byte[] bytes)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(bytes);
        if (!_names.Add(name)) throw new ArgumentException($"the bundle already has an asset named \"{name}\"");
        try
        {
            Check(name, kind, bytes);
        }
        catch
        {
            _names.Remove(name);
            throw;
        }
        _assets.Add(new BundleAsset(name, kind, bytes));
        return this;
    }

    public AssetBundleBuilder AddText(string name, string path) => Add(name, BundleAssetKind.Text, File.ReadAllBytes(path));

    public AssetBundleBuilder AddImage(string name, string path) => Add(name, BundleAssetKind.Image, File.ReadAllBytes(path));

    /// <summary>Adds a scene description file (JSON); the asset is named after the file unless a name is given.</summary>
    public AssetBundleBuilder AddScene(string path, string? name = null) =>
        Add(name ?? Path.GetFileName(path), BundleAssetKind.Scene, File.ReadAllBytes(path));

    public AssetBundleBuilder AddScene(SceneDescription scene, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return Add(name ?? scene.Name + ".json", BundleAssetKind.Scene, scene.ToJson());
    }

    /// <summary>
    /// Adds every file under a folder by its relative name: PNG and JPEG files as images,
    /// "*.scene.json" files as scenes (named "*.json"), everything else as text.
    /// </summary>
    public AssetBundleBuilder AddFolder(string root, IProgress<ContentProgress>? progress = null, CancellationToken cancellationToken = default)
    {
        var files = ContentFiles.List(root);
        for (var i = 0; i < files.Count; i++)
        {
            cancellationToken.ThrowIfCancellationRequested();
            var (name, path) = files[i];
            var kind = KindByName(name);
            // "x.scene.json" marks a scene in the folder; in the bundle it is "x.json", as the engine names scenes by file.
            var assetName = kind == BundleAssetKind.Scene ? name[..^".scene.json".Length] + ".json" : name;
            Add(assetName, kind, File.ReadAllBytes(path));
            progress?.Report(new ContentProgress(i + 1, files.Count, name));
        }
        return this;
    }

    public byte[] Build() => AssetBundle.Build(_assets);

    public byte[] BuildFile(string outputPath)
    {
        var bytes = Build();
        ContentFiles.WriteAll(outputPath, bytes);
        return bytes;
    }

    public static BundleAssetKind KindByName(string name)
    {
        if (name.EndsWith(".scene.json", StringComparison.OrdinalIgnoreCase)) return BundleAssetKind.Scene;
        var ext = Path.GetExtension(name).ToLowerInvariant();
        return ext is ".png" or ".jpg" or ".jpeg" ? BundleAssetKind.Image : BundleAssetKind.Text;
    }

    private static void Check(string name, BundleAssetKind kind, byte[] bytes)
    {
        switch (kind)
        {
            case BundleAssetKind.Scene:
                try
                {
                    SceneDescription.Parse(bytes);
                }
                catch (InvalidDataException ex)
                {
                    throw new ArgumentException($"scene \"{name}\": {ex.Message}", ex);
                }
                break;
            case BundleAssetKind.Image when !IsPng(bytes) && !IsJpeg(bytes):
                throw new ArgumentException($"image \"{name}\" is neither a PNG nor a JPEG file");
        }
    }

    private static bool IsPng(byte[] b) => b.Length >= 8 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G';

    private static bool IsJpeg(byte[] b) => b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF;
}
