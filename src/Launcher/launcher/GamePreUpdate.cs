using System.Collections;
using System.Globalization;
using System.Numerics;
using Corvane.Component;
using Corvane.Engine;
using Corvane.Formats;
using Corvane.GameAssets;
using GameAsset;

namespace GamePreUpdate;

/// <summary>
/// The launcher component: a message-driven state machine that runs the launch stage by stage.
/// Main thread only. The stages live in the partial files GamePreUpdate.*.cs.
/// </summary>
public partial class GamePreUpdate : Corvane.Engine.Component
{
    /// <summary>Address of the pre-update request; replaced once the configuration is loaded.</summary>
    public static string sGetUpdateUrl = "http://127.0.0.1:8080/getPreUpdate.php";

    public Image? m_bgImage;
    public Image? m_alertPanel;
    public Button? m_btnConfirm;
    public Button? m_btnCancel;
    public TextLabel? m_alertMsg;
    public TextLabel? m_rectMsg;
    public Image? m_rectPanel;
    public RectTransform? m_loadingImage;
    public PreDownloadManager? m_downloadManager;
    public AssetsLoader? m_assetsLoader;
    public Image? m_splashImage;
    public SplashMovie? m_splashMovie;

    public UpdateState m_upState = UpdateState.Free;
    public PreUpdateType m_curMsgType = PreUpdateType.None;
    public UpdateAlertType m_alertType = UpdateAlertType.None;
    public float m_splashShowtime;
    public Dictionary<string, Dictionary<int, string>> m_loadTipsDict = new();
    public bool m_loadedTips;
    public OrderedDictionary<string, BundleInfo> m_preLocalVersions = new();
    public OrderedDictionary<string, BundleInfo> m_preSvrVersions = new();
    public bool bIsComplete;
    public string showTips = "等待中";
    public int showPercent;
    public uint maxTryTimes = 5;
    public uint curTimes;
    public WebRequest? wwwGetServerInfo;
    public bool errorTag;
    public int maxErrorNums = 10;
    public int nowErrorNums;
    public int totalNeedUpdateNum;
    public int nowLoadedBundleNum;
    public Vector3 roateAngle = new(0, 0, -30);
    public float m_deltaTime;
    public bool m_isCheckNetWork = true;

    // Alert visibility as last written to the trace.
    private bool m_tracedAlertShown;

    /// <summary>What the confirm button does after an alert; built with the downloads.</summary>
    partial void OnAlertConfirmed();

    protected override void Awake()
    {
        var screen = Engine.Screen;
        screen.Orientation = ScreenOrientation.AutoRotation;
        screen.AutorotateToLandscapeLeft = true;
        screen.AutorotateToLandscapeRight = true;
        screen.AutorotateToPortrait = false;
        screen.AutorotateToPortraitUpsideDown = false;

        HookTrace();

        GameOutLogTool.Instance.Init();
        Utility.SwitchToCommon();
        IndexPackage();
        StartSplashImageDecode();
        LoadLoadingTips();
    }

    protected override void Update()
    {
        TraceAlertVisibility();

        var app = Engine.App;
        if (m_curMsgType == PreUpdateType.SplashFinished && m_loadedTips && m_isCheckNetWork
            && app.Reachability is NetworkReachability.ViaCarrierDataNetwork or NetworkReachability.ViaLocalAreaNetwork)
        {
            m_isCheckNetWork = false;
            OnMsgArrived(PreUpdateType.GameInit, Array.Empty<object>());
        }

        if (m_curMsgType == PreUpdateType.PlaySplashMovie && Engine.Input.AnyKeyPressed) SkipSplashMovie();

        var t = Engine.FrameTime;
        if (m_curMsgType == PreUpdateType.PlaySplashImage)
        {
            if (t - m_splashShowtime > 1.5f) OnMsgArrived(PreUpdateType.LoadSplashMovie, Array.Empty<object>());
            return;
        }

        UpdateProgressBar();

        if ((t - m_deltaTime) * 1000 > 120)
        {
            m_loadingImage?.Rotate(roateAngle);
            m_deltaTime = Engine.FrameTime;
        }

        PumpWorkerResults();

        if (m_curMsgType == PreUpdateType.StartGame) return;

        if (totalNeedUpdateNum != nowLoadedBundleNum && totalNeedUpdateNum != 0 && nowErrorNums >= maxErrorNums
            && (m_downloadManager?.GetNeedDownNum() ?? 0) == 0 && !errorTag)
        {
            errorTag = true;
            OnMsgArrived(PreUpdateType.DownloadError, Array.Empty<object>());
        }
    }

    // A package that cannot be read must not leave a blank screen: the launch goes on without its
    // index and reaches the alert of the stage that needs the package.
    private void IndexPackage()
    {
        try
        {
            Utility.CheckInstalledPathFiles();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ICSharpCode.SharpZipLib.SharpZipBaseException)
        {
            GameLog.LogError("安装包无法读取 " + Engine.App.PackagePath + ": " + ex.Message);
        }
    }

    /// <summary>The single entry of the state machine: <paramref name="type"/> becomes current, then its handler runs.</summary>
    public void OnMsgArrived(PreUpdateType type, params object?[] args)
    {
        SetCurrentMsg(type);
        switch (type)
        {
            case PreUpdateType.LoadSplashImage:
                LoadSplashImage();
                break;
            case PreUpdateType.PlaySplashImage:
                m_splashShowtime = Engine.FrameTime;
                // The frame hook ends the splash; the frame that sees its time come need not wait for the regular one.
                Engine.RequestFrameAfter(m_splashShowtime + 1.5);
                SetShown(m_splashImage, true);
                SetShown(m_splashCover, false);
                PrepareLaterStages();
                PreopenSplashMovie();
                break;
            case PreUpdateType.LoadSplashMovie:
                LoadMovie();
                break;
            case PreUpdateType.PlaySplashMovie:
                SetShown(m_splashImage, false);
                SetShown(m_splashMovie, true);
                SetShown(m_splashCover, false);
                break;
            case PreUpdateType.SplashFinished:
                // The frame hook starts the next stage; its frame comes at once.
                Engine.RequestNextFrame();
                PrepareLaterStages();
                SetShown(m_splashMovie, false);
                SetShown(m_splashCover, false);
                InitComponents();
                LoadBgImage();
                break;
            case PreUpdateType.GameInit:
                GameInit();
                break;
            case PreUpdateType.ExtractAsssets:
                CheckAndDecompressLocalBundles();
                break;
            case PreUpdateType.PreGetCDNInfo:
                PreLoadVersion();
                StartRoutine(PreGetCDNInfo());
                break;
            case PreUpdateType.PreCheckUpdate:
                PreCheckUpdate();
                break;
            case PreUpdateType.UpdatePreTips:
                if (m_rectPanel is not null && !m_rectPanel.Owner.ActiveSelf) SetShown(m_rectPanel, true);
                ShowTipsMsg("游戏初始化中");
                if (args.Length > 0) ShowTipsMsg(TextOf(args[0]));
                SetAlertShown(false);
                break;
            case PreUpdateType.LoadAssembly:
                LoadAssembly();
                break;
            case PreUpdateType.DownWarning:
                // The status line sits on its panel, so hiding the panel hides the line.
                SetShown(m_rectPanel, false);
                SetAlertShown(false);
                SetCurrentMsg(PreUpdateType.BeginDownload);
                var size = Math.Max(0.01f, Convert.ToSingle(args[0], CultureInfo.InvariantCulture));
                SetAlertText("本次需要更新" + size.ToString("0.00", CultureInfo.InvariantCulture) + "M,是否下载?");
                SetAlertDetail("");
                break;
            case PreUpdateType.DownloadError:
                SetAlertText("请检查您的网络，继续下载");
                SetAlertDetail(m_downloadFailure);
                SetAlertShown(true);
                SetShown(m_rectPanel, false);
                break;
            case PreUpdateType.NetWorkError:
                SetAlertText("请检查您的网络");
                SetAlertDetail(m_serverFailure);
                SetAlertShown(true);
                SetShown(m_rectPanel, false);
                break;
            case PreUpdateType.StartGame:
                InitFlags();
                break;
            case PreUpdateType.UpdateTips:
                ShowTipsMsg(TextOf(args[0]) + TextOf(args[1]) + "%");
                break;
            case PreUpdateType.RestartDownLoad:
                RestartDownLoad();
                break;
        }
    }

    /// <summary>Status line from the configuration, then the first-run decision on phones or the server query elsewhere.</summary>
    public void GameInit()
    {
        if (!CheckStorage()) return;
        ShowTipsMsg(GetLoadingTips("loading", 1));
        if (Utility.IsMobileAndroid || Utility.IsMobileIOS)
            StartRoutine(CheckIfFirstGame(0.01f));
        else
            OnMsgArrived(PreUpdateType.PreGetCDNInfo, Array.Empty<object>());
    }

    /// <summary>Unpacks the packaged resources when this app version has not been unpacked yet.</summary>
    public IEnumerator CheckIfFirstGame(float waitTime)
    {
        yield return new WaitSeconds(waitTime);
        var marker = Utility.CacheRootPath + Utility.sBundleVersion + ".version";
        if (File.Exists(marker))
        {
            ConsoleLog.Info("不需要解压,进入正常游戏更新逻辑");
            OnMsgArrived(PreUpdateType.PreGetCDNInfo, Array.Empty<object>());
            yield break;
        }
        ConsoleLog.Info("第一次进游戏或者版本有更新.......");
        if (Directory.Exists(Utility.CacheRootPath))
        {
            try
            {
                Directory.Delete(Utility.CACHE_PATH, recursive: true);
            }
            catch (Exception)
            {
                // Extraction writes over whatever is left.
            }
        }
        OnMsgArrived(PreUpdateType.ExtractAsssets, Array.Empty<object>());
    }

    /// <summary>Wires the alert buttons; calling it again never doubles a handler.</summary>
    public void InitComponents()
    {
        if (m_btnConfirm is not null)
        {
            m_btnConfirm.OnClick.RemoveAllListeners();
            m_btnConfirm.OnClick.AddListener(OnConfirmClick);
        }
        if (m_btnCancel is not null)
        {
            m_btnCancel.OnClick.RemoveAllListeners();
            m_btnCancel.OnClick.AddListener(OnCancelClick);
        }
    }

    public void OnConfirmClick() => OnAlertConfirmed();

    public void OnCancelClick() => Engine.App.Quit();

    private bool m_laterStagesPrepared;

    // While the splash image is on screen, workers load what the movie, the log lines, the server
    // query and the hand-off use first, so the frames and stages that need it later do not wait.
    private void PrepareLaterStages()
    {
        if (m_laterStagesPrepared) return;
        m_laterStagesPrepared = true;
        GameLog.PrepareInBackground();
        AssetBundle.PrepareInBackground();
        VideoBackends.PrepareInBackground();
        var keys = KeysToPrepareWith();
        ThreadPool.UnsafeQueueUserWorkItem(_ => PrepareSignatureCheck(keys), null);
        PrepareCodePackage(keys);
        HttpWarmUp.Start().ContinueWith(t => GameLog.LogWarning("could not prepare the HTTP stack: " + t.Exception!.GetBaseException().Message),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    // The signature checks of the release index and the code package are the first use of the system's
    // crypto library, of the key import and of the index reader: each runs once here on what counts for nothing.
    private static void PrepareSignatureCheck(IReadOnlyList<string> keys)
    {
        try
        {
            // A signature that no key made: every trusted key is imported and tried.
            _ = EcdsaP256Signature.Verify(new byte[64], new byte[EcdsaP256Signature.SignatureLength], keys);
            var file = new ReleaseFile("warm-up", 0, new string('0', 64));
            _ = ReleaseIndexCodec.Read(ReleaseIndexCodec.Write(
                new ReleaseIndex(1, DateTimeOffset.UnixEpoch, file, [file])));
        }
        catch (Exception ex) when (ex is System.Security.Cryptography.CryptographicException or InvalidDataException)
        {
            GameLog.LogWarning("could not prepare the signature check: " + ex.Message);
        }
    }

    // The stage that uses the keys reports an unusable setting; this only reads it.
    private IReadOnlyList<string> KeysToPrepareWith()
    {
        try
        {
            return LauncherSettings.Of(Engine).TrustedKeys;
        }
        catch (FormatException)
        {
            return Array.Empty<string>();
        }
    }

    /// <summary>Shows the alert with the configured text for <paramref name="type"/>; the status line stays as it is.</summary>
    public void ShowAlert(UpdateAlertType type)
    {
        m_alertType = type;
        SetAlertText(GetLoadingTips("error", (int)type));
        SetAlertDetail("");
        SetAlertShown(true);
    }

    public void ShowTipsMsg(string msg)
    {
        if (m_rectMsg is not null) m_rectMsg.Text = msg;
    }

    public void InitFlags()
    {
        wwwGetServerInfo = null;
        errorTag = false;
        maxTryTimes = 2;
        curTimes = 0;
        maxErrorNums = 10;
        nowErrorNums = 0;
        totalNeedUpdateNum = 0;
        nowLoadedBundleNum = 0;
    }

    /// <summary>Runs <paramref name="callBack"/> after <paramref name="time"/> seconds of scaled time.</summary>
    public RoutineHandle VantorTimer(float time, Action? callBack) => StartRoutine(WaitForSecondsCallBack(time, callBack));

    public IEnumerator WaitForSecondsCallBack(float time, Action? callBack)
    {
        yield return new WaitSeconds(time);
        callBack?.Invoke();
    }

    /// <summary>Shows or hides the whole alert, writing the change to the trace.</summary>
    protected void SetAlertShown(bool shown)
    {
        if (m_alertPanel is null) return;
        m_alertPanel.Owner.SetActive(shown);
        TraceAlertVisibility();
    }

    private void SetCurrentMsg(PreUpdateType type)
    {
        m_curMsgType = type;
        Engine.TraceEvent("message", ("name", type.ToString()), ("value", (int)type));
    }

    private void SetAlertText(string text)
    {
        if (m_alertMsg is not null) m_alertMsg.Text = text;
    }

    private static void SetShown(Corvane.Engine.Component? element, bool shown) => element?.Owner.SetActive(shown);

    private static string TextOf(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";

    private static void PumpWorkerResults()
    {
        FileExtractManager.Instance.ProcessMsg();
        FileStreamManager.Instance.ProcessMsg();
    }

    private void HookTrace()
    {
        if (m_rectMsg is not null)
            m_rectMsg.TextChanged += label => Engine.TraceEvent("status", ("text", label.Text));
        if (m_alertMsg is not null)
        {
            m_alertMsg.TextChanged += label =>
            {
                if (m_tracedAlertShown) Engine.TraceEvent("alert", ("shown", true), ("text", label.Text));
            };
        }
        m_tracedAlertShown = m_alertPanel is not null && m_alertPanel.Owner.ActiveSelf;
    }

    // Other stages may show or hide the panel directly; the frame tick catches those changes too.
    private void TraceAlertVisibility()
    {
        if (m_alertPanel is null) return;
        var shown = m_alertPanel.Owner.ActiveSelf;
        if (shown == m_tracedAlertShown) return;
        m_tracedAlertShown = shown;
        Engine.TraceEvent("alert", ("shown", shown), ("text", m_alertMsg?.Text ?? ""));
    }
}
