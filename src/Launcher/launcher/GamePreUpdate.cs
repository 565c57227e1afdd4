using System.Numerics;
using Corvane.Component;
using Corvane.Engine;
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
}
