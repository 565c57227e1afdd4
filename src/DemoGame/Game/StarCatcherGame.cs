/*
 * Builds the play area, header and side panel once in Awake; each Update then collects finished
 * file reads, passes keys to the StarField, steps it and draws the result. The field holds
 * positions, score and lives, and the scene objects only mirror them. Awake also connects
 * ScoreRules to the field and starts the hot-fix loader, whose read finishes through the queue
 * that Update pumps. Render writes to objects made in Awake, so it must not run earlier.
 */
using System.Numerics;
using Corvane.DemoGame.Core;
using Corvane.Engine;
using Corvane.GameAssets;
using GameAsset;

namespace Corvane.DemoGame;

/// <summary>
/// The demo game: catch the falling stars with the basket (Left/Right or A/D, Space to play
/// again). Shows the release number, the client settings the pre-update server sent, and
/// whether a hot fix is active.
/// </summary>
public sealed class StarCatcherGame : Corvane.Engine.Component
{
    /// <summary>
    /// Scaled by the frame's delta time before it reaches MoveBasket: a delta of 0.02 asks for a
    /// move of 0.018.
    /// </summary>
    private const float BasketSpeed = 0.9f;

    private readonly StarField _field = new(seed: 2026);
    /// <summary>
    /// View i shows star i of the field. The list only grows: surplus views are hidden and used
    /// again when more stars appear.
    /// </summary>
    private readonly List<SceneObject> _starViews = new();
    private readonly HotFixLoader _hotFix = new();
    private readonly BestScoreStore _best = new();
    private SceneObject _play = null!;
    private SceneObject _basket = null!;
    private TextLabel _score = null!;
    private TextLabel _status = null!;
    private TextLabel _hotFixLabel = null!;
    /// <summary>
    /// True once the finished game's score has been offered. Over stays true until a restart, so
    /// without this flag the score would be offered every frame.
    /// </summary>
    private bool _recorded;

    /// <summary>Colour of the playing field; the scene may set it per release.</summary>
    public Color FieldColor { get; set; } = new(0.05f, 0.11f, 0.18f, 1f);

    protected override void Awake()
    {
        var root = Owner;
        var e = Engine;
        var background = e.CreateObject("Background", root);
        background.Rect.Fill();
        background.AddComponent<Image>().Color = FieldColor;

        // Takes the left 70% and lower 82% of the root; with a zero SizeDelta the anchors alone
        // set its size, 896 by about 590 in a 1280 by 720 root. Stars and basket are its children,
        // so their anchors are fractions of this area.
        _play = e.CreateObject("Field", root);
        _play.Rect.AnchorMin = new Vector2(0, 0);
        _play.Rect.AnchorMax = new Vector2(0.7f, 0.82f);
        _play.Rect.SizeDelta = Vector2.Zero;
        _play.Rect.AnchoredPosition = Vector2.Zero;
        _play.Rect.Pivot = Vector2.Zero;

        // Stars come in from above the field; this band is drawn after them, so they pass behind
        // the title and score instead of over them.
        var header = e.CreateObject("Header", root);
        header.Rect.AnchorMin = new Vector2(0, 0.82f);
        header.Rect.AnchorMax = new Vector2(0.7f, 1);
        header.Rect.SizeDelta = Vector2.Zero;
        header.Rect.AnchoredPosition = Vector2.Zero;
        // A darker shade of the field colour. Alpha is fixed at 1 so stars stay hidden behind the
        // band even if FieldColor is translucent.
        header.AddComponent<Image>().Color = new Color(FieldColor.R * 0.6f, FieldColor.G * 0.6f, FieldColor.B * 0.6f, 1f);

        var white = Color.White;
        UiFactory.Label(e, root, "Title", new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -16), new Vector2(600, 56), 40,
            TextAlignment.UpperLeft, white, "星星捕手 Star Catcher");
        _score = UiFactory.Label(e, root, "Score", new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -76), new Vector2(600, 40), 28,
            TextAlignment.UpperLeft, new Color(1f, 0.85f, 0.3f));
        _status = UiFactory.Label(e, _play, "Status", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 60), 36,
            TextAlignment.MiddleCenter, white);

        // Also creates _hotFixLabel, which Render writes to every frame.
        BuildSettingsPanel(e, root);

        // The box is centred 14 below the catch line and is 22 high, so its top edge sits 3 below
        // the line.
        _basket = UiFactory.Box(e, _play, "Basket", new Vector2(0.5f, StarField.CatchLine), new Vector2(0, -14), new Vector2(130, 22),
            new Color(0.95f, 0.55f, 0.2f));

        // PointsFor asks HotFixManager on every call, so a table that finishes loading later takes
        // effect without installing the rule again.
        ScoreRules.Install(_field);
        _hotFix.Start();
        _best.Load();
        ConsoleLog.Info($"Star Catcher {GameBuild.Version} started");
    }

    protected override void Update()
    {
        // The launcher's scene is gone; the file queue's results are ours to collect now.
        FileStreamManager.Instance.ProcessMsg();

        var input = Engine.Input;
        var dt = Engine.DeltaTime;
        if (input.IsKeyDown("Left") || input.IsKeyDown("A")) _field.MoveBasket(-BasketSpeed * dt);
        if (input.IsKeyDown("Right") || input.IsKeyDown("D")) _field.MoveBasket(BasketSpeed * dt);
        // Space counts only after a game has ended, so it cannot reset a running one. Clearing
        // _recorded lets the next game's score be offered.
        if (_field.Over && input.WasKeyPressed("Space"))
        {
            _field.Restart();
            _recorded = false;
        }

        _field.Step(dt);
        // Checked after Step, so a game that ends in this frame has its score offered before
        // Render reads the best score.
        if (_field.Over && !_recorded)
        {
            _recorded = true;
            _best.Offer(_field.Score);
        }
        Render();
    }

    private void Render()
    {
        // Only the anchors move; the offset of -14 given at creation stays in force.
        _basket.Rect.AnchorMin = _basket.Rect.AnchorMax = new Vector2(_field.Basket, StarField.CatchLine);
        while (_starViews.Count < _field.Stars.Count)
            _starViews.Add(UiFactory.Box(Engine, _play, "Star", Vector2.Zero, Vector2.Zero, new Vector2(34, 34), new Color(1f, 0.92f, 0.35f)));
        for (var i = 0; i < _starViews.Count; i++)
        {
            var view = _starViews[i];
            if (i >= _field.Stars.Count)
            {
                view.SetActive(false);
                continue;
            }
            var s = _field.Stars[i];
            // Needed because this view may have been hidden while there were fewer stars.
            view.SetActive(true);
            view.Rect.AnchorMin = view.Rect.AnchorMax = new Vector2(s.X, s.Y);
            // The angle is computed afresh, not added to the previous one, so a view carries no
            // rotation over when its index comes to hold another star.
            view.Rect.LocalEulerAngles = new Vector3(0, 0, s.Spin * Engine.FrameTime);
        }
        _score.Text = $"得分 {_field.Score}   连击 {_field.Streak}   生命 {_field.Lives}   最高分 {_best.Best}";
        _status.Text = _field.Over ? "游戏结束 — 按空格键再来一局" : "";
        _hotFixLabel.Text = _hotFix.Status;
    }

    private void BuildSettingsPanel(GameEngine e, SceneObject root)
    {
        var panel = e.CreateObject("SettingsPanel", root);
        panel.Rect.AnchorMin = new Vector2(0.7f, 0);
        panel.Rect.AnchorMax = new Vector2(1, 1);
        panel.Rect.SizeDelta = Vector2.Zero;
        panel.Rect.AnchoredPosition = Vector2.Zero;
        panel.AddComponent<Image>().Color = new Color(0, 0, 0, 0.35f);

        // These texts are read once, while Awake runs; later changes to the Utility values do not
        // reach the panel.
        var lines = new[]
        {
            $"版本 v{GameBuild.Version}",
            "服务器设置",
            $"登录 {Show(Utility.sLoginDomain)}",
            $"充值 {Show(Utility.sChargeDomain)}",
            $"新服 {Show(Utility.NewSvrName)}",
            $"渠道 {Utility.DevOpsPtId}",
            $"隐私 {ShowHost(Utility.sPrivacyUrl)}",
            $"提示 {Show(Utility.sAgeHintMsg)}",
        };
        for (var i = 0; i < lines.Length; i++)
        {
            var size = i == 0 ? 44f : 22f;
            var color = i == 0 ? new Color(0.55f, 0.9f, 1f) : new Color(0.85f, 0.88f, 0.95f);
            // Rows are 44 apart, and those after the large version line drop 30 more to clear it:
            // row 0 is at -20, row 1 at -94, row 7 at -358.
            UiFactory.Label(e, panel, "Setting" + i, new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -20 - i * 44 - (i > 0 ? 30 : 0)),
                new Vector2(360, 40), size, TextAlignment.UpperLeft, color, lines[i]);
        }
        _hotFixLabel = UiFactory.Label(e, panel, "HotFix", new Vector2(0, 0), new Vector2(0, 0), new Vector2(20, 24), new Vector2(360, 40), 24,
            TextAlignment.LowerLeft, new Color(0.6f, 1f, 0.6f));
    }

    private static string Show(string? value) => string.IsNullOrEmpty(value) ? "—" : value;

    // A whole address does not fit the panel; its host says enough.
    private static string ShowHost(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.Host : Show(url);
}
