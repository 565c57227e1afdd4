using System.Globalization;
using Corvane.Engine;
using Corvane.GameAssets;
using GameAsset;

namespace GamePreUpdate;

// Loading the game's code package and entering the game scene.
public partial class GamePreUpdate
{
    private const string CodePackageName = "gcode.pak";
    private const string GameSceneName = "gamemain";

    // An entry of the current load was refused by the runtime; every entry of the last load went in.
    private bool m_codeEntryFailed;
    private bool m_codeLoaded;

    /// <summary>
    /// Queues the read of the signed code package; its entries go to the code runtime one by one
    /// as they arrive, and the game scene follows the last one. Main thread only.
    /// </summary>
    public void LoadAssembly()
    {
        GameLog.Log("Call LoadAssembly");
        m_codeEntryFailed = false;
        ShowTipsMsg(GetLoadingTips("loading", 2));

        // The runtime's superset mode: metadata may describe more than was compiled.
        var mode = (int)MetadataMode.Superset;
        var operate = new AsyncFileOperate
        {
            IsRead = true,
            zipName = Utility.sFullPlatformName + CodePackageName,
            zipReadAll = true,
            trustedKeys = TrustedCodeKeys(),
        };
        operate.progress = result => OnAssemblyEntryLoaded(result, mode);
        operate.callback = OnAssemblyLoadDone;
        operate.failure = OnCodePackageFailed;

        if (Utility.IsMobileAndroid || Utility.IsMobileIOS)
            operate.LoadPath = File.Exists(Utility.CACHE_PATH + operate.zipName) ? Utility.CACHE_PATH : Utility.DataPath;
        else if (File.Exists(Utility.ResInPath + operate.zipName))
            operate.LoadPath = Utility.ResInPath;

        FileStreamManager.Instance.AddFileOperate(operate);
    }

    // A later launch loads the package the storage holds now, unless the update replaces it: it is checked
    // and unpacked ahead, and the hand-off takes that work only for the very same bytes.
    private void PrepareCodePackage(IReadOnlyList<string> keys)
    {
        if (!Utility.IsMobileAndroid && !Utility.IsMobileIOS) return;
        var path = FileStreamManager.TargetPath(new AsyncFileOperate { LoadPath = Utility.CACHE_PATH, zipName = Utility.sFullPlatformName + CodePackageName });
        if (File.Exists(path)) _ = FileStreamManager.Instance.PrepareSignedPackage(path, keys);
    }

    /// <summary>Loads the game's scene bundle and switches to its scene. Main thread only.</summary>
    public void LoadGameScene()
    {
        var path = Utility.sFullPlatformName + "scene/" + GameSceneName + ".zip";
        if (m_assetsLoader is null)
        {
            GameLog.LogError("LoadGameScene: no asset loader to read " + path);
            OnGameSceneLoaded(null, Array.Empty<object?>());
            return;
        }
        try
        {
            m_assetsLoader.Load(path, OnGameSceneLoaded, LoadModeType.Sync, LoadAssetType.GameScene, Array.Empty<object?>());
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            GameLog.LogError("场景包无法载入 " + path + ": " + ex.Message);
            ShowAlert(UpdateAlertType.AssetsLoadError);
        }
    }

    private void OnAssemblyEntryLoaded(AsyncFileOperateCallback result, int mode)
    {
        var name = result.resName;
        var data = result.bytes;
        GameLog.Log("Load assembly name = " + LogText.Quote(name));
        try
        {
            var number = int.Parse(name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            if (number <= 99)
            {
                var code = Engine.Code.LoadSupplementaryMetadata(data, mode);
                if (code != MetadataLoadError.Ok)
                {
                    GameLog.LogError(string.Format(CultureInfo.InvariantCulture, "LoadMetadata '{0}' failed, errorcode = {1}", name, code));
                    m_codeEntryFailed = true;
                    ShowAlert(UpdateAlertType.AssetsLoadError);
                }
            }
            else
            {
                Engine.Code.LoadAssembly(data);
            }
        }
        catch (Exception ex)
        {
            // One bad entry must not keep the following ones from loading.
            GameLog.LogError("Exception " + name + ", error = " + ex);
            m_codeEntryFailed = true;
            ShowAlert(UpdateAlertType.AssetsLoadError);
        }
    }

    private void OnAssemblyLoadDone(AsyncFileOperateCallback result)
    {
        m_codeLoaded = !m_codeEntryFailed;
        LoadGameScene();
    }

    // A missing, unreadable, damaged or unsigned package: nothing of it reaches the runtime.
    private void OnCodePackageFailed(AsyncFileOperate operate)
    {
        GameLog.LogError($"Code package {FileStreamManager.TargetPath(operate)} not loaded: {operate.failReason} (errorcode {operate.errorcode})");
        ShowAlert(UpdateAlertType.AssetsLoadError);
    }

    private void OnGameSceneLoaded(object? obj, object?[] args)
    {
        // Without the scene the switch would leave the loading screen up with nothing to press.
        if (!Engine.Scenes.Contains(GameSceneName))
        {
            GameLog.LogError("场景包中没有场景 " + GameSceneName + " (" + Utility.sFullPlatformName + "scene/" + GameSceneName + ".zip)");
            ShowAlert(UpdateAlertType.AssetsLoadError);
            return;
        }
        Engine.Scenes.LoadScene(GameSceneName);
    }

    // Keys come from the installed app's profile only, never from downloaded content.
    private IReadOnlyList<string> TrustedCodeKeys()
    {
        try
        {
            return LauncherSettings.Of(Engine).TrustedKeys;
        }
        catch (FormatException ex)
        {
            GameLog.LogError("LoadAssembly: setting trustedKeys is unusable: " + ex.Message);
            return Array.Empty<string>();
        }
    }
}
