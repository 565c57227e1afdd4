namespace GamePreUpdate;

/// <summary>The launch messages; each, once sent, is also the launcher's current state.</summary>
public enum PreUpdateType
{
    None = 0,
    LoadSplashImage = 1,
    PlaySplashImage = 2,
    LoadSplashMovie = 3,
    PlaySplashMovie = 4,
    SplashFinished = 5,
    GameInit = 6,
    ExtractAsssets = 7,
    CheckFilesVersion = 8,
    PreGetCDNInfo = 9,
    PreCheckUpdate = 10,
    UpdatePreTips = 11,
    LoadAssembly = 12,
    DownWarning = 13,
    BeginDownload = 14,
    DownloadError = 15,
    NetWorkError = 16,
    LoadingMsg = 17,
    StartGame = 18,
    EnterGame = 19,
    UpdateTips = 20,
    RestartDownLoad = 21,
}
