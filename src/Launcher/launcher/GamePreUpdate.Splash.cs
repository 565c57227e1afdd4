using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.GameAssets;
using GameAsset;

namespace GamePreUpdate;

// Splash image, splash movie and the loading-screen background. Every path ends by sending the
// next message, so the splash always reaches SplashFinished.
public partial class GamePreUpdate
{
    private const string SplashImageName = "flash/1.jpg";
    private const string SplashMovieName = "flash/1.mp4";

    /// <summary>Drawn behind the splash image over the whole screen, in the image's edge colour.</summary>
    public Image? m_splashBackdrop;

    /// <summary>Fills the screen from the first frame until the splash image, the movie or the loading screen shows.</summary>
    public Image? m_splashCover;

    /// <summary>Covers the movie: a click or tap on it skips a movie seen before.</summary>
    public Button? m_splashSkip;

    // Set while a movie plays that this app version has shown before (the version marker exists).
    private bool m_movieSkippable;
    private bool m_movieSkipped;

    // The image of a version unpacked before, decoding since the scene started.
    private ImageDecode? m_splashDecode;

    private static string VersionMarkerPath => Utility.CacheRootPath + Utility.sBundleVersion + ".version";

    // A later launch on a phone: the splash image and movie of this version are in the storage already.
    private static bool PhoneUnpackedBefore => (Utility.IsMobileAndroid || Utility.IsMobileIOS) && File.Exists(VersionMarkerPath);

    // A version unpacked before shows the image the storage holds: it decodes while the configuration loads.
    private void StartSplashImageDecode()
    {
        if (!PhoneUnpackedBefore) return;
        var path = Utility.CacheRootPath + SplashImageName;
        try
        {
            if (File.Exists(path)) m_splashDecode = ImageDecode.Start(File.ReadAllBytes(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The splash reads the file itself then, and meets the fault there.
        }
    }

    /// <summary>Shows the splash image, copying it out of the package on a version's first launch.</summary>
    protected void LoadSplashImage()
    {
        if (Utility.IsMobileAndroid || Utility.IsMobileIOS)
        {
            if (File.Exists(VersionMarkerPath))
            {
                LoadSplash();
                return;
            }
            // Nothing can be copied into an unusable data folder; the launch reports it after the splash.
            if (StorageProblem() is not null)
            {
                OnMsgArrived(PreUpdateType.LoadSplashMovie, Array.Empty<object>());
                return;
            }
            Utility.CreateNeedPathDir(Utility.CacheRootPath + "flash/");
            if (Utility.IsMobileAndroid)
            {
                if (Utility.IsExistInInstalledDirectory(SplashImageName))
                {
                    // Goes on in LoadSplash once the copy's finish message is drained.
                    FileExtractManager.Instance.ExtractFileFromAPK(Engine.App.PackagePath, "assets/" + SplashImageName,
                        Utility.CacheRootPath, SplashImageName, null, LoadSplash, null, null);
                    return;
                }
            }
            else if (PackagedIOSSplashImage() is { } source)
            {
                File.Copy(source, Utility.CacheRootPath + SplashImageName, overwrite: true);
                LoadSplash();
                return;
            }
        }
        OnMsgArrived(PreUpdateType.LoadSplashMovie, Array.Empty<object>());
    }

    /// <summary>Shows the splash image from the bundle storage, or moves on to the movie without one.</summary>
    protected void LoadSplash()
    {
        var path = Utility.CacheRootPath + SplashImageName;
        if (!File.Exists(path))
        {
            OnMsgArrived(PreUpdateType.LoadSplashMovie, Array.Empty<object>());
            return;
        }
        // Decoded on a worker; the splash stage goes on once the picture is in place.
        var texture = new Texture(1, 1);
        var decode = m_splashDecode ?? ImageDecode.Start(File.ReadAllBytes(path));
        m_splashDecode = null;
        texture.LoadImageAsync(decode, _ =>
        {
            var sprite = Sprite.Create(texture, new UIRect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
            if (m_splashImage is not null) m_splashImage.Sprite = sprite;
            if (m_splashBackdrop is not null) m_splashBackdrop.Color = LauncherArt.EdgeColor(texture);
            OnMsgArrived(PreUpdateType.PlaySplashImage, Array.Empty<object>());
        }, Owner);
    }

    /// <summary>Plays the splash movie, copying it out of the package on a version's first launch.</summary>
    private void LoadMovie()
    {
        if (Utility.IsMobileAndroid || Utility.IsMobileIOS)
        {
            if (File.Exists(VersionMarkerPath))
            {
                PlaySplashMovie();
                return;
            }
            if (StorageProblem() is not null)
            {
                OnMsgArrived(PreUpdateType.SplashFinished, Array.Empty<object>());
                return;
            }
            if (Utility.IsMobileAndroid)
            {
                Utility.CreateNeedPathDir(Utility.CacheRootPath + "flash/");
                if (Utility.IsExistInInstalledDirectory(SplashMovieName))
                {
                    FileExtractManager.Instance.ExtractFileFromAPK(Engine.App.PackagePath, "assets/" + SplashMovieName,
                        Utility.CacheRootPath, SplashMovieName, null, PlaySplashMovie, null, null);
                    return;
                }
            }
            else
            {
                var source = Engine.App.PackagePath + "/Raw/" + SplashMovieName;
                if (File.Exists(source))
                {
                    Utility.CreateNeedPathDir(Utility.CacheRootPath + "flash/");
                    File.Copy(source, Utility.CacheRootPath + SplashMovieName, overwrite: true);
                    PlaySplashMovie();
                    return;
                }
            }
        }
        OnMsgArrived(PreUpdateType.SplashFinished, Array.Empty<object>());
    }

    // A version unpacked before plays the movie the storage holds; its decoder prepares while the image shows.
    private void PreopenSplashMovie()
    {
        if (m_splashMovie is null || !PhoneUnpackedBefore) return;
        var path = Utility.CacheRootPath + SplashMovieName;
        if (File.Exists(path)) VideoBackends.Preopen(path);
    }

    /// <summary>Plays the movie copy in the bundle storage; its end or an error sends SplashFinished.</summary>
    public void PlaySplashMovie()
    {
        var path = Utility.CacheRootPath + SplashMovieName;
        if (!File.Exists(path) || m_splashMovie is null)
        {
            OnMsgArrived(PreUpdateType.SplashFinished, Array.Empty<object>());
            return;
        }
        // Only a player who has sat through this version's movie once may cut it short.
        m_movieSkippable = File.Exists(VersionMarkerPath);
        m_movieSkipped = false;
        if (m_splashSkip is not null)
        {
            m_splashSkip.OnClick.RemoveAllListeners();
            m_splashSkip.OnClick.AddListener(SkipSplashMovie);
        }
        // The element must be shown first: its playback routine runs on it.
        OnMsgArrived(PreUpdateType.PlaySplashMovie, Array.Empty<object>());
        m_splashMovie.AddErrorCallback(OnVideoPlayerError);
        m_splashMovie.PlayMovieUrl(path, () => OnMsgArrived(PreUpdateType.SplashFinished, Array.Empty<object>()));
    }

    /// <summary>Ends a movie shown before at the player's click, tap or key; a first showing plays to its end.</summary>
    public void SkipSplashMovie()
    {
        if (m_curMsgType != PreUpdateType.PlaySplashMovie || !m_movieSkippable || m_movieSkipped) return;
        m_movieSkipped = true;
        m_splashMovie?.StopMovie();
        Engine.TraceEvent("splashskip");
        OnMsgArrived(PreUpdateType.SplashFinished, Array.Empty<object>());
    }

    protected void OnVideoPlayerError(VideoPlayer source, string message)
    {
        // A player stopped by a skip has nothing left to report to the launch.
        if (m_movieSkipped) return;
        GameLog.Log("OnVideoPlayerError = " + message, false);
        OnMsgArrived(PreUpdateType.SplashFinished, Array.Empty<object>());
    }

    protected void ChangeSplashAlpha(float alpha)
    {
        if (m_splashImage is null || m_splashImage.Color.A == alpha) return;
        m_splashImage.Color = m_splashImage.Color.WithAlpha(alpha);
    }

    /// <summary>Loads the background for this app and version, falling back to the app's, then the default.</summary>
    private void LoadBgImage()
    {
        var id = Utility.sBundleId.Replace(".", "_", StringComparison.Ordinal);
        var version = Utility.sBundleVersion.Replace(".", "_", StringComparison.Ordinal);
        var name = string.Format(CultureInfo.InvariantCulture, "backgrounds/preupdatebg_{0}_{1}.png", id, version);
        if (!File.Exists(Utility.CACHE_PATH + name))
        {
            name = string.Format(CultureInfo.InvariantCulture, "backgrounds/preupdatebg_{0}.png", id);
            if (!File.Exists(Utility.CACHE_PATH + name)) name = "backgrounds/preupdatebg.png";
        }
        // Read now, decoded on a worker: nothing waits for the background, it shows when it is ready.
        m_assetsLoader?.Load(name, (obj, args) =>
        {
            if (obj is not byte[] bytes) return;
            var texture = new Texture(1, 1);
            // An undecodable picture still replaces the scene's, as a synchronous load did.
            texture.LoadImageAsync(bytes, _ =>
            {
                if (m_bgImage is null) return;
                m_bgImage.Sprite = Sprite.Create(texture, new UIRect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
            }, Owner);
        }, LoadModeType.Sync, LoadAssetType.Bytes, Array.Empty<object>());
    }

    // Where the build puts it is not fixed: the content-set area first, then beside the movie.
    private string? PackagedIOSSplashImage()
    {
        var inDataPath = Utility.DataPath + SplashImageName;
        if (File.Exists(inDataPath)) return inDataPath;
        var inRaw = Engine.App.PackagePath + "/Raw/" + SplashImageName;
        return File.Exists(inRaw) ? inRaw : null;
    }
}
