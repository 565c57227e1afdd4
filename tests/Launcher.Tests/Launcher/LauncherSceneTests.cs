/*
 * Checks the launcher scene as it is built: its references, what starts hidden, the layout on two
 * screen shapes and the loading icon's texture. Load brings the scene up through the scene
 * manager, and each test disposes the device it gets. Layout checks turn an object's rect into
 * canvas coordinates with Resolve and compare the results with Inside and Overlap.
 */
using System.Numerics;
using Corvane.Component;
using Corvane.Engine;
using Corvane.Launcher.Tests.Support;
using GameAsset;
using GamePreUpdate;

namespace Corvane.Launcher.Tests.Launcher;

[Collection(LauncherStateCollection.Name)]
public sealed class LauncherSceneTests : IDisposable
{
    /// <summary>
    /// The tests dispose their own devices, so just the log singleton, which outlives them, is
    /// closed here.
    /// </summary>
    public void Dispose() => GameOutLogTool.Instance.Close();

    /// <summary>
    /// Registers the scene and switches to it by name instead of calling Build, so the registration
    /// is tested as well. The routines are stopped so that the configuration load cannot change
    /// texts or images during the checks.
    /// </summary>
    private static (TestDevice Device, global::GamePreUpdate.GamePreUpdate Launcher) Load(int width = 1280, int height = 720)
    {
        var device = new TestDevice(RunningPlatform.Windows, width: width, height: height);
        LauncherScene.Register(device.Engine);
        device.Engine.Scenes.SwitchNow(LauncherScene.Name);
        var launcher = device.Engine.Find("GamePreUpdate")!.GetComponent<global::GamePreUpdate.GamePreUpdate>()!;
        launcher.StopAllRoutines();
        return (device, launcher);
    }

    [Fact]
    public void Every_reference_is_wired_and_the_splash_and_alert_start_hidden()
    {
        var (device, l) = Load();
        using (device)
        {
            Assert.Equal(LauncherScene.Name, device.Engine.Scenes.CurrentSceneName);
            Assert.NotNull(l.m_bgImage);
            Assert.NotNull(l.m_rectMsg);
            Assert.NotNull(l.m_loadingImage);
            Assert.NotNull(l.m_downloadManager);
            Assert.NotNull(l.m_assetsLoader);
            Assert.True(l.m_bgImage.Owner.ActiveInHierarchy);
            // Untinted, so the background image loaded later shows its own colours.
            Assert.Equal(Color.White, l.m_bgImage.Color);
            Assert.NotNull(l.m_bgImage.Sprite);
            Assert.Equal(Color.White, l.m_splashImage!.Color);
            Assert.True(l.m_rectPanel!.Owner.ActiveInHierarchy);
            Assert.True(l.m_rectMsg.Owner.ActiveInHierarchy);
            Assert.False(l.m_splashImage!.Owner.ActiveSelf);
            Assert.False(l.m_splashMovie!.Owner.ActiveSelf);
            Assert.False(l.m_alertPanel!.Owner.ActiveSelf);
            Assert.NotNull(l.m_splashMovie.Owner.GetComponent<VideoPlayer>());
            Assert.NotNull(l.m_splashMovie.Owner.GetComponent<AudioSource>());
            // The download manager and the assets loader must be components of the launcher's own
            // object.
            Assert.Same(l.m_downloadManager.Owner, l.Owner);
            Assert.Same(l.m_assetsLoader.Owner, l.Owner);

            // The button captions are looked up beneath their buttons, so a label placed elsewhere
            // in the scene would fail here.
            var alertTexts = new[] { l.m_alertMsg!, l.m_btnConfirm!.Owner.GetComponentInChildren<TextLabel>()!, l.m_btnCancel!.Owner.GetComponentInChildren<TextLabel>()! };
            Assert.Equal("确定", alertTexts[1].Text);
            Assert.Equal("取消", alertTexts[2].Text);
            Assert.All(alertTexts, t => Assert.True(IsBelow(t.Owner, l.m_alertPanel.Owner)));
            Assert.True(IsBelow(l.m_rectMsg.Owner, l.m_rectPanel.Owner));
            Assert.NotNull(device.Engine.AllObjects().Select(o => o.GetComponent<CanvasScaler>()).FirstOrDefault(s => s is not null));
        }
    }

    /// <summary>
    /// Climbs the parent chain from the object's parent, so an object does not count as below
    /// itself.
    /// </summary>
    private static bool IsBelow(SceneObject obj, SceneObject ancestor)
    {
        for (var p = obj.Parent; p is not null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>
    /// Works from the root down: a root object is laid out in the canvas, and a child in the
    /// resolved rect of its parent. Rects from different branches can therefore be compared
    /// directly.
    /// </summary>
    private static UIRect Resolve(SceneObject obj, UIRect canvas) =>
        obj.Parent is null ? obj.Rect.Resolve(canvas) : obj.Rect.Resolve(Resolve(obj.Parent, canvas));

    /// <summary>
    /// The tolerance of 0.01 units on each side absorbs float rounding, so a rect that exactly
    /// fills its container still passes.
    /// </summary>
    private static bool Inside(UIRect inner, UIRect outer) =>
        inner.X >= outer.X - 0.01f && inner.Y >= outer.Y - 0.01f
        && inner.X + inner.Width <= outer.X + outer.Width + 0.01f && inner.Y + inner.Height <= outer.Y + outer.Height + 0.01f;

    /// <summary>
    /// The comparisons are strict, so rects that merely touch do not overlap: with a from 0 to 10
    /// and b starting at 10, the test 10 &lt; 10 fails.
    /// </summary>
    private static bool Overlap(UIRect a, UIRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2400, 1080)]
    public void The_layout_fits_the_screen(int width, int height)
    {
        var (device, l) = Load(width, height);
        using (device)
        {
            var scaler = device.Engine.AllObjects().Select(o => o.GetComponent<CanvasScaler>()).First(s => s is not null)!;
            // Canvas units, not pixels: 2400 x 1080 scaled to a height of 720 gives a width of
            // about 1600. The rects below are in these units.
            var size = scaler.CanvasSize(width, height);
            var screen = new UIRect(0, 0, size.X, size.Y);
            // Height is kept, so text and buttons have the same size on both screens.
            Assert.Equal(720f, size.Y, 0.5f);

            var background = Resolve(l.m_bgImage!.Owner, screen);
            Assert.Equal(screen, background);
            var panel = Resolve(l.m_rectPanel!.Owner, screen);
            Assert.Equal(0f, panel.Y, 0.01f);
            Assert.Equal(size.X, panel.Width, 0.01f);
            var status = Resolve(l.m_rectMsg!.Owner, screen);
            Assert.True(Inside(status, panel));
            // m_loadingImage is the rect itself and not a component, so its object is found by
            // comparing rects.
            var icon = Resolve(l.Engine.AllObjects().First(o => o.Rect == l.m_loadingImage), screen);
            Assert.True(Inside(icon, screen));
            Assert.False(Overlap(icon, status), "the icon sits beside the status text");

            // The message's parent is the visible dialog box; the alert panel around it covers the
            // whole screen, as checked further down.
            var box = Resolve(l.m_alertMsg!.Owner.Parent!, screen);
            Assert.True(Inside(box, screen));
            var message = Resolve(l.m_alertMsg.Owner, screen);
            var confirm = Resolve(l.m_btnConfirm!.Owner, screen);
            var cancel = Resolve(l.m_btnCancel!.Owner, screen);
            Assert.All(new[] { message, confirm, cancel }, r => Assert.True(Inside(r, box)));
            Assert.False(Overlap(confirm, cancel));
            Assert.False(Overlap(message, confirm));
            var detail = Resolve(l.m_alertDetail!.Owner, screen);
            Assert.True(Inside(detail, box));
            Assert.False(Overlap(detail, message) || Overlap(detail, confirm) || Overlap(detail, cancel), "the alert's reason line has a place of its own");
            Assert.True(confirm.X < cancel.X, "confirm on the left");
            Assert.Equal(screen, Resolve(l.m_alertPanel!.Owner, screen));
            Assert.Equal(screen, Resolve(l.m_splashMovie!.Owner, screen));
            Assert.Equal(screen, Resolve(l.m_splashBackdrop!.Owner, screen));

            // With the bar shown the panel grows; text, bar and detail line are stacked inside it without touching.
            l.m_progressBar!.Show(0.5f, "1.0 MB / 2.0 MB");
            // The earlier rects are values from before the bar was shown, so panel and status must
            // be resolved again.
            panel = Resolve(l.m_rectPanel!.Owner, screen);
            status = Resolve(l.m_rectMsg!.Owner, screen);
            var track = Resolve(l.m_progressBar.Track.Owner, screen);
            var detailLine = Resolve(l.Engine.AllObjects().First(o => o.Name == "ProgressDetail"), screen);
            var fill = Resolve(l.Engine.AllObjects().First(o => o.Name == "ProgressFill"), screen);
            Assert.All(new[] { status, track, detailLine }, r => Assert.True(Inside(r, panel)));
            Assert.False(Overlap(status, track) || Overlap(track, detailLine) || Overlap(status, detailLine));
            // Progress 0.5 must fill half the track's width.
            Assert.Equal(track.Width * 0.5f, fill.Width, 0.01f);
            Assert.False(Overlap(icon, track), "the icon sits beside the bar");
        }
    }

    [Fact]
    public void The_loading_icon_is_a_ring_that_shows_its_turn()
    {
        var (device, l) = Load();
        using (device)
        {
            var image = l.Engine.AllObjects().Select(o => o.GetComponent<Image>()).First(i => i is not null && i.Rect == l.m_loadingImage)!;
            var tex = image.Sprite!.Texture;
            // Pixels are stored row by row with four bytes each, and the fourth is the opacity.
            int Alpha(int x, int y) => tex.Pixels[(y * tex.Width + x) * 4 + 3];
            var c = tex.Width / 2;
            // A transparent centre and corner are what make the shape a ring and not a disc or a
            // square.
            Assert.Equal(0, Alpha(c, c));
            Assert.Equal(0, Alpha(0, 0));
            // Opposite points of the ring differ in opacity, so a quarter turn is visible.
            Assert.NotEqual(Alpha(c, 4), Alpha(c, tex.Height - 5));
            // With the pivot in the middle the icon turns on the spot; any other pivot would make
            // it swing around.
            Assert.Equal(new Vector2(0.5f, 0.5f), l.m_loadingImage!.Pivot);
        }
    }
}
