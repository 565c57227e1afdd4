using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Corvane.Engine;

/// <summary>
/// A bundle of named assets: a zip archive holding <c>bundle.json</c> (the index: name, kind and
/// entry of every asset) and one entry per asset. Names are compared without regard to case.
/// Loading a bundle on the main thread makes its scenes known to the engine.
/// </summary>
public sealed class AssetBundle
{
    public const string IndexEntry = "bundle.json";
    public const string FormatName = "corvane-bundle";

    private readonly Dictionary<string, (string Name, BundleAssetKind Kind, byte[] Bytes)> _assets;
    private readonly Dictionary<string, object> _loaded = new(StringComparer.OrdinalIgnoreCase);

    private AssetBundle(Dictionary<string, (string, BundleAssetKind, byte[])> assets) => _assets = assets;

    public IReadOnlyCollection<string> AssetNames => _assets.Keys;

    public IEnumerable<string> SceneNames =>
        _assets.Where(a => a.Value.Kind == BundleAssetKind.Scene).Select(a => Path.GetFileNameWithoutExtension(a.Key));

    /// <summary>Reads a bundle and registers its scenes with the engine the caller runs for. Main thread only.</summary>
    /// <exception cref="InvalidDataException">the bytes are not a bundle.</exception>
    public static AssetBundle LoadFromBytes(byte[] bytes)
    {
        var bundle = Parse(bytes);
        if (GameEngine.Ambient is { } engine) bundle.RegisterScenes(engine);
        return bundle;
    }

    /// <summary>Reads a bundle without touching any engine. Thread-safe.</summary>
    /// <exception cref="InvalidDataException">the bytes are not a bundle.</exception>
    public static AssetBundle Parse(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            using var zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            var indexEntry = zip.GetEntry(IndexEntry) ?? throw new InvalidDataException("not an asset bundle: no " + IndexEntry);
            BundleIndex index;
            using (var s = indexEntry.Open())
                index = JsonSerializer.Deserialize(s, ContentJsonContext.Default.BundleIndex)
                    ?? throw new InvalidDataException("not an asset bundle: empty index");
            if (index.Format != FormatName) throw new InvalidDataException($"not an asset bundle: format \"{index.Format}\"");

            var assets = new Dictionary<string, (string, BundleAssetKind, byte[])>(StringComparer.OrdinalIgnoreCase);
            foreach (var a in index.Assets ?? [])
            {
                if (a is null || string.IsNullOrEmpty(a.Name) || string.IsNullOrEmpty(a.Entry))
                    throw new InvalidDataException("asset bundle index has an asset without a name or entry");
                var entry = zip.GetEntry(a.Entry) ?? throw new InvalidDataException($"asset \"{a.Name}\" has no entry \"{a.Entry}\"");
                using var es = entry.Open();
                using var ms = new MemoryStream();
                es.CopyTo(ms);
                assets[a.Name] = (a.Name, a.Kind, ms.ToArray());
            }
            return new AssetBundle(assets);
        }
        catch (InvalidDataException)
        {
            throw;
        }
        catch (Exception ex) when (ex is JsonException or IOException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            throw new InvalidDataException("not an asset bundle: " + ex.Message, ex);
        }
    }

    /// <summary>
    /// Builds and reads a tiny bundle on a worker, so the first bundle the main thread reads does
    /// not pay for loading the archive and compression code and for the serializers' metadata, nor
    /// for compiling the generic code of number arrays and property values, which the framework
    /// holds no compiled copy of. Thread-safe.
    /// </summary>
    public static void PrepareInBackground() => ThreadPool.UnsafeQueueUserWorkItem(_ =>
    {
        try
        {
            var bundle = Parse(Build([new BundleAsset(WarmUpScene.Name + ".json", BundleAssetKind.Scene, System.Text.Encoding.UTF8.GetBytes(WarmUpScene.Json))]));
            _ = bundle.SceneNames.Count();
            var scene = (SceneDescription)bundle.LoadAsset(WarmUpScene.Name + ".json")!;
            PropertySetter.Apply(new WarmUpScene.Target(), scene.Objects[0].Components[0].Properties!, WarmUpScene.Name);
            _ = scene.ToJson();
        }
        catch (Exception ex)
        {
            ConsoleLog.Warning("could not prepare the bundle reader: " + ex.Message);
        }
    }, null);

    /// <summary>Writes a bundle. Thread-safe.</summary>
    public static byte[] Build(IEnumerable<BundleAsset> assets)
    {
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            var index = new BundleIndex { Format = FormatName, Version = 1, Assets = new List<BundleIndexAsset>() };
            var n = 0;
            foreach (var a in assets)
            {
                var entryName = "assets/" + n++;
                index.Assets.Add(new BundleIndexAsset { Name = a.Name, Kind = a.Kind, Entry = entryName });
                var e = zip.CreateEntry(entryName, CompressionLevel.Optimal);
                using var s = e.Open();
                s.Write(a.Bytes);
            }
            var ie = zip.CreateEntry(IndexEntry, CompressionLevel.Optimal);
            using var iw = ie.Open();
            JsonSerializer.Serialize(iw, index, ContentJsonContext.Default.BundleIndex);
        }
        return ms.ToArray();
    }

    public bool Contains(string name) => _assets.ContainsKey(name);

    /// <summary>
    /// The asset of that name: a <see cref="TextAsset"/>, a <see cref="Texture"/> or a
    /// <see cref="SceneDescription"/>; null when the bundle has none. Main thread only.
    /// </summary>
    public object? LoadAsset(string name)
    {
        if (_loaded.TryGetValue(name, out var cached)) return cached;
        if (!_assets.TryGetValue(name, out var a)) return null;
        object result = a.Kind switch
        {
            BundleAssetKind.Image => DecodeImage(a.Name, a.Bytes),
            BundleAssetKind.Scene => SceneDescription.Parse(a.Bytes),
            _ => new TextAsset(Path.GetFileName(a.Name), a.Bytes),
        };
        _loaded[name] = result;
        return result;
    }

    /// <summary>Makes the bundle's scenes loadable by name in an engine. Main thread only.</summary>
    public void RegisterScenes(GameEngine engine)
    {
        foreach (var asset in _assets)
            if (asset.Value.Kind == BundleAssetKind.Scene)
                engine.Scenes.Register((SceneDescription)LoadAsset(asset.Key)!);
    }

    private static Texture DecodeImage(string name, byte[] bytes)
    {
        var t = new Texture(1, 1);
        if (!t.LoadImage(bytes)) ConsoleLog.Warning($"Bundle image \"{name}\" could not be decoded.");
        return t;
    }

    // For property values of any type a scene names; bundle indexes and scenes use ContentJsonContext.
    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
        WriteIndented = true,
    };

    internal sealed class BundleIndex
    {
        public string? Format { get; set; }
        public int Version { get; set; }
        public List<BundleIndexAsset>? Assets { get; set; }
    }

    internal sealed class BundleIndexAsset
    {
        public string? Name { get; set; }
        public BundleAssetKind Kind { get; set; }
        public string? Entry { get; set; }
    }
}
