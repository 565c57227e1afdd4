using System.Numerics;
using Corvane.Component;
using Corvane.Engine;
using Corvane.GameAssets;
using GameAsset;

namespace GamePreUpdate;

/// <summary>
/// Builds the launcher's first scene in code: the loading screen, the splash elements, the alert
/// and the launcher component with every reference wired. Main thread only.
/// </summary>
public static class LauncherScene
{
    public const string Name = "launcher";

    private static readonly Color StatusPanelColor = new(0f, 0f, 0f, 0.5f);
    private static readonly Color AlertDimColor = new(0f, 0f, 0f, 0.6f);
    private static readonly Color AlertBoxColor = Color.FromHex("#1C2733");
    private static readonly Color AlertEdgeColor = Color.FromHex("#3A4B5E");
    private static readonly Color ConfirmColor = Color.FromHex("#2F80ED");
    private static readonly Color CancelColor = Color.FromHex("#4A5766");
    private static readonly Color TextColor = Color.FromHex("#F2F5F8");
    private static readonly Color DetailColor = Color.FromHex("#B8C4D0");
    private static readonly Color TrackColor = new(1f, 1f, 1f, 0.16f);
    private static readonly Color FillColor = Color.FromHex("#4FA3F7");

    /// <summary>
    /// The colour the scene's first frame fills the screen with on this platform, or null when it opens on
    /// the loading screen itself. A phone opens on the splash's black, which a window can show before the
    /// scene exists.
    /// </summary>
    public static Color? OpeningColor(RunningPlatform platform) =>
        platform is RunningPlatform.Android or RunningPlatform.IOS ? Color.Black : null;

    /// <summary>Makes the scene known to the engine under <see cref="Name"/>.</summary>
    public static void Register(GameEngine engine)
    {
        // The scene reads its configuration in its first frame; the XML reader loads meanwhile.
        GamePreUpdate.PrepareConfigReader();
        engine.Scenes.RegisterBuilder(Name, e => Build(e));
    }

    /// <summary>
    /// Binds the launcher's static faces and process-wide services to <paramref name="engine"/>: each
    /// starts afresh for it and reaches the engine's device, settings and quitting through it.
    /// </summary>
    public static void BindServices(GameEngine engine)
    {
        Utility.Bind(engine);
        GameLog.Bind(engine);
        GameOutLogTool.Instance.Bind(engine);
        FileExtractManager.Instance.Bind(engine);
        FileStreamManager.Instance.Bind(engine);
        HotFixManager.Instance.Bind(engine);
    }

    /// <summary>Creates the scene's objects and returns the launcher component (already awake).</summary>
    public static GamePreUpdate Build(GameEngine engine)
    {
        // A scene built again on the same engine keeps what the services already hold for it.
        if (!ReferenceEquals(Utility.Engine, engine)) BindServices(engine);
        var canvas = engine.CreateObject("LauncherCanvas");
        canvas.Rect.Fill();
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1280, 720);
        // Follow the height, so wide phones get more room at the sides and the layout keeps its size.
        scaler.MatchWidthOrHeight = 1f;

        var background = AddImage(engine, "Background", canvas, Color.White);
        background.Sprite = LauncherArt.CreateBackdrop();
        background.Rect.Fill();

        var statusPanel = AddImage(engine, "StatusPanel", canvas, StatusPanelColor);
        statusPanel.Rect.AnchorMin = new Vector2(0, 0);
        statusPanel.Rect.AnchorMax = new Vector2(1, 0);
        statusPanel.Rect.Pivot = new Vector2(0.5f, 0);
        statusPanel.Rect.AnchoredPosition = Vector2.Zero;
        statusPanel.Rect.SizeDelta = new Vector2(0, LoadingProgressBar.PanelHeight);

        var statusText = AddText(engine, "StatusText", statusPanel.Owner, "", 24, TextAlignment.MiddleCenter);
        var progressBar = BuildProgressBar(engine, statusPanel, statusText);

        var loadingIcon = AddImage(engine, "LoadingIcon", canvas, TextColor);
        loadingIcon.Sprite = LauncherArt.CreateLoadingIcon(64);
        loadingIcon.RaycastTarget = false;
        loadingIcon.Rect.AnchorMin = new Vector2(1, 0);
        loadingIcon.Rect.AnchorMax = new Vector2(1, 0);
        loadingIcon.Rect.Pivot = new Vector2(0.5f, 0.5f);
        loadingIcon.Rect.AnchoredPosition = new Vector2(-52, 32);
        loadingIcon.Rect.SizeDelta = new Vector2(40, 40);

        // The splash covers the whole loading screen: its backdrop is drawn first on the same object,
        // in the image's own edge colour once the image is known, so no seam shows beside it.
        var splashBackdrop = AddImage(engine, "SplashImage", canvas, Color.Black);
        splashBackdrop.Rect.Fill();
        var splashImage = splashBackdrop.Owner.AddComponent<Image>();
        splashImage.PreserveAspect = true;
        splashBackdrop.Owner.SetActive(false);

        var movieObject = engine.CreateObject("SplashMovie", canvas);
        movieObject.SetActive(false);
        movieObject.Rect.Fill();
        movieObject.AddComponent<Image>().Color = Color.Black;
        movieObject.AddComponent<VideoPlayer>();
        movieObject.AddComponent<AudioSource>();
        var splashMovie = movieObject.AddComponent<SplashMovie>();
        splashMovie.Color = Color.White;
        splashMovie.PreserveAspect = true;
        // A click or tap anywhere on the movie; untinted, as the whole screen is the button.
        var skip = movieObject.AddComponent<Button>();
        skip.HoverTint = skip.PressedTint = Color.White;

        // A phone shows the splash's black from the first frame until the splash image or movie (or the
        // loading screen, without either) takes over, so the loading screen does not flash up before them.
        Image? splashCover = null;
        if (OpeningColor(engine.App.Platform) is { } opening)
        {
            splashCover = AddImage(engine, "SplashCover", canvas, opening);
            splashCover.Rect.Fill();
        }

        var alert = BuildAlert(engine, canvas);

        var launcherObject = engine.CreateObject("GamePreUpdate");
        // Inactive while the references are wired: the launcher starts the launch when it wakes.
        launcherObject.SetActive(false);
        var downloadManager = launcherObject.AddComponent<PreDownloadManager>();
        var assetsLoader = launcherObject.AddComponent<AssetsLoader>();
        var launcher = launcherObject.AddComponent<GamePreUpdate>();
        launcher.m_bgImage = background;
        launcher.m_alertPanel = alert.Panel;
        launcher.m_btnConfirm = alert.Confirm;
        launcher.m_btnCancel = alert.Cancel;
        launcher.m_alertMsg = alert.Message;
        launcher.m_rectMsg = statusText;
        launcher.m_rectPanel = statusPanel;
        launcher.m_loadingImage = loadingIcon.Rect;
        launcher.m_downloadManager = downloadManager;
        launcher.m_assetsLoader = assetsLoader;
        launcher.m_splashImage = splashImage;
        launcher.m_splashMovie = splashMovie;
        launcher.m_splashBackdrop = splashBackdrop;
        launcher.m_progressBar = progressBar;
        launcher.m_alertDetail = alert.Detail;
        launcher.m_splashSkip = skip;
        launcher.m_splashCover = splashCover;
        launcherObject.SetActive(true);
        return launcher;
    }

    // Under the status text: the bar across the middle of the panel, the line of detail below it.
    private static LoadingProgressBar BuildProgressBar(GameEngine engine, Image panel, TextLabel statusText)
    {
        var track = AddImage(engine, "ProgressTrack", panel.Owner, TrackColor);
        track.RaycastTarget = false;
        track.Rect.AnchorMin = new Vector2(0, 0);
        track.Rect.AnchorMax = new Vector2(1, 0);
        track.Rect.AnchoredPosition = new Vector2(0, 48);
        track.Rect.SizeDelta = new Vector2(-480, 8);

        var fill = AddImage(engine, "ProgressFill", track.Owner, FillColor);
        fill.RaycastTarget = false;
        fill.Rect.AnchorMin = Vector2.Zero;
        fill.Rect.AnchorMax = new Vector2(0, 1);
        fill.Rect.Pivot = Vector2.Zero;
        fill.Rect.AnchoredPosition = Vector2.Zero;
        fill.Rect.SizeDelta = Vector2.Zero;

        var detail = AddText(engine, "ProgressDetail", panel.Owner, "", 18, TextAlignment.MiddleCenter);
        detail.Color = DetailColor;
        detail.Rect.AnchorMin = new Vector2(0, 0);
        detail.Rect.AnchorMax = new Vector2(1, 0);
        detail.Rect.Pivot = new Vector2(0.5f, 0);
        detail.Rect.AnchoredPosition = new Vector2(0, 8);
        detail.Rect.SizeDelta = new Vector2(-240, 28);
        return new LoadingProgressBar(panel, statusText, track, fill, detail);
    }

    private static LauncherAlert BuildAlert(GameEngine engine, SceneObject canvas)
    {
        // The panel dims the whole screen and blocks clicks to what lies behind it.
        var panel = AddImage(engine, "AlertPanel", canvas, AlertDimColor);
        panel.Rect.Fill();
        panel.Owner.SetActive(false);

        var edge = AddImage(engine, "AlertFrame", panel.Owner, AlertEdgeColor);
        edge.Rect.SizeDelta = new Vector2(644, 324);

        var box = AddImage(engine, "AlertBox", edge.Owner, AlertBoxColor);
        box.Rect.Fill();
        box.Rect.SizeDelta = new Vector2(-4, -4);

        var message = AddText(engine, "AlertMsg", box.Owner, "", 28, TextAlignment.MiddleCenter);
        message.Rect.AnchorMin = new Vector2(0, 1);
        message.Rect.AnchorMax = new Vector2(1, 1);
        message.Rect.Pivot = new Vector2(0.5f, 1);
        message.Rect.AnchoredPosition = new Vector2(0, -32);
        message.Rect.SizeDelta = new Vector2(-64, 130);

        // One short line under the message saying what failed, when the launcher knows.
        var detail = AddText(engine, "AlertDetail", box.Owner, "", 22, TextAlignment.MiddleCenter);
        detail.Color = DetailColor;
        detail.Rect.AnchorMin = new Vector2(0, 1);
        detail.Rect.AnchorMax = new Vector2(1, 1);
        detail.Rect.Pivot = new Vector2(0.5f, 1);
        detail.Rect.AnchoredPosition = new Vector2(0, -166);
        detail.Rect.SizeDelta = new Vector2(-64, 36);

        var confirm = AddButton(engine, "BtnConfirm", box.Owner, "确定", ConfirmColor, new Vector2(-130, 56));
        var cancel = AddButton(engine, "BtnCancel", box.Owner, "取消", CancelColor, new Vector2(130, 56));
        return new LauncherAlert(panel, message, detail, confirm, cancel);
    }

    private static Button AddButton(GameEngine engine, string name, SceneObject parent, string label, Color color, Vector2 position)
    {
        var image = AddImage(engine, name, parent, color);
        image.Rect.AnchorMin = new Vector2(0.5f, 0);
        image.Rect.AnchorMax = new Vector2(0.5f, 0);
        image.Rect.AnchoredPosition = position;
        image.Rect.SizeDelta = new Vector2(200, 60);
        var button = image.Owner.AddComponent<Button>();
        var text = AddText(engine, "Text", image.Owner, label, 26, TextAlignment.MiddleCenter);
        text.RaycastTarget = false;
        text.Rect.Fill();
        return button;
    }

    private static Image AddImage(GameEngine engine, string name, SceneObject parent, Color color)
    {
        var obj = engine.CreateObject(name, parent);
        var image = obj.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    private static TextLabel AddText(GameEngine engine, string name, SceneObject parent, string text, float size, TextAlignment alignment)
    {
        var obj = engine.CreateObject(name, parent);
        var label = obj.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = alignment;
        label.Color = TextColor;
        return label;
    }
}
