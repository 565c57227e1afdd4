using System.Collections;
using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.GameAssets;
using GameAsset;

namespace GamePreUpdate;

/// <summary>
/// Loads one content file of the current content set and hands it to a callback: from the writable
/// cache, else the application package, on phones; from the packaged-assets directory elsewhere.
/// Paths into the Android package ("&lt;archive&gt;!/&lt;entry&gt;") are tested and read as archive
/// entries. Main thread only.
/// </summary>
public class AssetsLoader : Corvane.Engine.Component
{
    private static readonly object?[] NoArgs = Array.Empty<object?>();

    /// <summary>
    /// Loads <paramref name="assetPath"/> (relative, any letter case) as <paramref name="assetType"/>.
    /// Sync: <paramref name="callBack"/> runs before this returns, with null when the file is missing.
    /// Async: it runs in a later frame, and never when the file is missing.
    /// </summary>
    /// <exception cref="ArgumentNullException">Sync mode without a callback.</exception>
    /// <exception cref="IOException">Sync mode: the file cannot be read.</exception>
    /// <exception cref="InvalidDataException">Sync mode: a bundle kind whose bytes are not an asset bundle.</exception>
    /// <exception cref="ArgumentException">Sync mode: <see cref="LoadAssetType.AssetBundle"/> without an asset name.</exception>
    public void Load(string assetPath, PreResourceDelegate.LoadedDone? callBack, LoadModeType modeType, LoadAssetType assetType,
        object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        var path = assetPath.ToLowerInvariant();
        var root = ChooseRoot(path);
        var exists = FileSource.Exists(root + path);

        if (modeType == LoadModeType.Sync)
        {
            ArgumentNullException.ThrowIfNull(callBack);
            if (!exists)
            {
                callBack(null, NoArgs);
                return;
            }
            var bytes = FileSource.ReadAll(root + path);
            DeliverSync(bytes, callBack, assetType, args ?? NoArgs);
            return;
        }

        if (!exists) return;
        if (Utility.IsMobileAndroid)
        {
            // A root inside the package archive is read as an archive entry, a plain one as a file.
            root = FileSource.IsInsideArchive(root + path) ? "jar:file://" + root : "file://" + root;
        }
        StartRoutine(LoadWithWWW(root, path, callBack, null, assetType, NoArgs));
    }

    private static string ChooseRoot(string path)
    {
        if (!Utility.IsMobileAndroid && !Utility.IsMobileIOS) return Utility.ResInPath;
        return FileSource.Exists(Utility.CACHE_PATH + path) ? Utility.CACHE_PATH : Utility.DataPath;
    }

    private static void DeliverSync(byte[] bytes, PreResourceDelegate.LoadedDone callBack, LoadAssetType assetType, object?[] args)
    {
        switch (assetType)
        {
            case LoadAssetType.Image:
                callBack(MakeSprite(bytes), NoArgs);
                break;
            case LoadAssetType.Bytes:
                callBack(bytes, NoArgs);
                break;
            case LoadAssetType.AssetBundle:
            {
                if (args.Length == 0)
                    throw new ArgumentException("loading one asset of a bundle needs the asset's name as the first argument", nameof(args));
                var bundle = AssetBundle.LoadFromBytes(bytes);
                var asset = bundle.LoadAsset(Convert.ToString(args[0], CultureInfo.InvariantCulture) ?? "");
                callBack(asset is TextAsset text ? text.Bytes : asset, args);
                break;
            }
            case LoadAssetType.GameScene:
                callBack(AssetBundle.LoadFromBytes(bytes), NoArgs);
                break;
        }
    }

    private IEnumerator LoadWithWWW(string path, string resName, PreResourceDelegate.LoadedDone? callBack,
        PreResourceDelegate.LoadingWWWProgress? progress, LoadAssetType assetType, object?[] args)
    {
        var address = (path + resName).Replace('\\', '/');
        using var www = assetType == LoadAssetType.GameScene ? WebRequest.GetAssetBundle(address) : WebRequest.Get(address);
        progress?.Invoke(www);
        yield return www.Send();

        if (www.Error.Length > 0)
        {
            GameLog.LogError("文件" + path + "/" + resName + "加载错误" + www.Error);
            Deliver(callBack, null, args);
            yield break;
        }

        switch (assetType)
        {
            case LoadAssetType.GameScene:
            {
                var name = resName.ToLowerInvariant();
                name = name[(name.LastIndexOf('/') + 1)..];
                var asset = www.AssetBundle?.LoadAsset(name);
                Deliver(callBack, asset is TextAsset text ? text.Bytes : asset, args);
                break;
            }
            case LoadAssetType.Image:
                Deliver(callBack, MakeSprite(www.Bytes ?? Array.Empty<byte>()), args);
                break;
            case LoadAssetType.Text:
                break;
            default:
                Deliver(callBack, Utility.RemoveUTF8Bom(www.Bytes ?? Array.Empty<byte>()), args);
                break;
        }
    }

    // A callback that is not bound to a receiver object is skipped.
    private static void Deliver(PreResourceDelegate.LoadedDone? callBack, object? result, object?[] args)
    {
        if (callBack?.Target is null) return;
        callBack(result, args);
    }

    // An undecodable picture is not reported: the sprite shows whatever the texture holds.
    private static Sprite MakeSprite(byte[] bytes)
    {
        var texture = new Texture(1, 1);
        texture.LoadImage(bytes);
        return Sprite.Create(texture, new UIRect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
    }
}
