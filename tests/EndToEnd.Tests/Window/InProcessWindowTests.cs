using System.Numerics;
using Corvane.Engine;
using Corvane.Host;

namespace Corvane.EndToEnd.Tests.Window;

/// <summary>
/// The real window in this process under Xvfb, stepped frame by frame, with pointer and keys sent
/// through the X server. One game per process (the GL context stays on its thread), so the steps
/// run in one test.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class InProcessWindowTests
{
    private static readonly (int, int, int) Background = (32, 32, 32);

    [Fact]
    public void The_window_draws_the_scene_reacts_to_pointer_and_keys_and_follows_a_resize()
    {
        // As the host starts its window, so pointer and keys are checked under the settings it gives SDL and Xlib.
        WindowWarmUp.Start();
        using var device = WindowDevice.Create(1280, 720);
        var engine = device.Engine;
        var clicks = 0;
        Button? button = null;
        engine.Scenes.RegisterBuilder("ui", e => (button, _) = BuildScene(e, () => clicks++));

        using var game = new WindowGame(engine, new WindowOptions(), FontLocator.Locate(null), null,
            () => { engine.Scenes.SwitchNow("ui"); return true; })
        { IsFixedTimeStep = false };
        // The very first frame: MonoGame would make its window at 800×480, and a surface still of that size leaves the rest unpainted.
        Pixels? first = null;
        game.CaptureNextFrame((rgba, w, h) => first = new Pixels(rgba, w, h));
        var quitting = 0;
        engine.App.Quitting += () => quitting++;
        var script = Script(game, device, () => button!, () => clicks);
        game.FrameUpdated += () =>
        {
            device.Clock.Advance(1.0 / 60);
            if (!script.MoveNext()) game.Exit();
        };

        game.Run();

        Assert.NotNull(first);
        Assert.Equal((1280, 720), (first.Width, first.Height));
        first.AssertNear(1200, 360, Background, "the first frame, right of 800 pixels");
        first.AssertNear(1200, 680, Background, "the first frame, below and right of 800×480");
        first.AssertNear(130, 600, Background, "the first frame, below 480 pixels");

        // The window closed through the app's quit path.
        Assert.True(engine.App.QuitRequested);
        Assert.Equal(1, quitting);
    }

    /// <summary>The steps, one yield per frame of the real run loop (X events arrive between frames).</summary>
    private static IEnumerator<object?> Script(WindowGame game, TestDevice device, Func<Button> button, Func<int> clicks)
    {
        var engine = device.Engine;
        Pixels? shot = null;
        IEnumerable<object?> Until(Func<bool> condition, string what)
        {
            var deadline = DateTime.UtcNow.AddSeconds(5);
            while (!condition())
            {
                if (DateTime.UtcNow > deadline)
                    throw new Xunit.Sdk.XunitException($"timed out waiting for: {what} (pointer at {engine.Input.PointerPosition}, window at {game.Window.Position})");
                Thread.Sleep(5);
                yield return null;
            }
        }
        IEnumerable<object?> Capture()
        {
            shot = null;
            game.CaptureNextFrame((rgba, w, h) => shot = new Pixels(rgba, w, h));
            return Until(() => shot is not null, "a captured frame");
        }

        for (var i = 0; i < 3; i++) yield return null;
        // Made at its size rather than resized after, and MonoGame's own idea of the size follows.
        Assert.True(GlWindowSize.Applied, "the GL window was made at the game's size");
        Assert.Equal((1280, 720), (game.Window.ClientBounds.Width, game.Window.ClientBounds.Height));
        Assert.Equal("com.corvane.windowtest 2.3.4", game.Window.Title);
        Assert.Equal((1280, 720), (engine.Screen.Width, engine.Screen.Height));

        // Step: the scene is drawn with the canvas scaler's factor of 2.
        foreach (var f in Capture()) yield return f;
        Assert.Equal((1280, 720), (shot!.Width, shot.Height));
        shot.AssertNear(240, 360, (255, 0, 0), "inside the red image");
        shot.AssertNear(150, 310, (255, 0, 0), "near the red image's corner");
        shot.AssertNear(130, 360, Background, "left of the red image");
        shot.AssertNear(740, 560, (0, 255, 0), "inside the turned square, beyond its unturned edge");
        shot.AssertNear(715, 485, Background, "the unturned square's corner, outside the turned one");
        shot.AssertNear(1040, 560, (0, 0, 255), "the button at rest");
        Assert.True(shot.CountBright(440, 60, 840, 180) > 400, "glyph pixels where the Chinese text is");
        Assert.Equal(0, shot.CountBright(0, 0, 1280, 50));

        // Step: a texture is uploaded once, and again only after its pixels changed.
        var patch = engine.Find("Patch")!.GetComponent<RawImage>()!;
        shot.AssertNear(60, 60, (255, 255, 0), "the raw image's texture");
        var uploads = game.Renderer.Textures.Uploads;
        for (var i = 0; i < 5; i++) yield return null;
        Assert.Equal(uploads, game.Renderer.Textures.Uploads);
        patch.Texture!.Fill(new Color(0, 1, 1));
        foreach (var f in Capture()) yield return f;
        Assert.Equal(uploads + 1, game.Renderer.Textures.Uploads);
        shot!.AssertNear(60, 60, (0, 255, 255), "the raw image after its pixels changed");

        // Step: the pointer over the button tints it; a press and release clicks it once.
        using var pointer = new XTestPointer();
        var origin = game.Window.Position;
        pointer.MoveTo(origin.X + 1040, origin.Y + 560);
        foreach (var f in Until(() => button().IsHovered, "hovered after the pointer moved over the button")) yield return f;
        Assert.Equal(new Vector2(1040, 560), engine.Input.PointerPosition);
        foreach (var f in Capture()) yield return f;
        shot!.AssertNear(1040, 560, (0, 0, 217), "the hovered button", tolerance: 6);

        pointer.Button(down: true);
        foreach (var f in Until(() => button().IsPressed, "the button pressed")) yield return f;
        Assert.Equal(0, clicks());
        pointer.Button(down: false);
        foreach (var f in Until(() => clicks() > 0, "the click listener")) yield return f;
        for (var i = 0; i < 3; i++) yield return null;
        Assert.Equal(1, clicks());
        pointer.MoveTo(origin.X + 5, origin.Y + 5);
        foreach (var f in Until(() => !button().IsHovered, "the pointer leaving the button")) yield return f;

        // Step: F2 takes the network away and brings it back; the key reaches the input state.
        using var keys = new XTestKeyboard();
        keys.Key(XTestKeyboard.F2, down: true);
        foreach (var f in Until(() => engine.Input.IsKeyDown("F2"), "F2 held")) yield return f;
        Assert.Equal(NetworkReachability.NotReachable, engine.App.Reachability);
        keys.Key(XTestKeyboard.F2, down: false);
        foreach (var f in Until(() => !engine.Input.IsKeyDown("F2"), "F2 released")) yield return f;
        Assert.Equal(NetworkReachability.NotReachable, engine.App.Reachability);
        keys.Key(XTestKeyboard.F2, down: true);
        foreach (var f in Until(() => engine.Input.IsKeyDown("F2"), "F2 held again")) yield return f;
        keys.Key(XTestKeyboard.F2, down: false);
        Assert.Equal(NetworkReachability.ViaLocalAreaNetwork, engine.App.Reachability);

        // Step: a smaller window gives a smaller screen and the scaler follows (factor 1.5).
        game.Window.BeginScreenDeviceChange(false);
        game.Window.EndScreenDeviceChange(game.Window.ScreenDeviceName, 960, 540);
        foreach (var f in Until(() => engine.Screen.Width == 960, "the engine's screen following the window")) yield return f;
        Assert.Equal((960, 540), (engine.Screen.Width, engine.Screen.Height));
        foreach (var f in Capture()) yield return f;
        Assert.Equal((960, 540), (shot!.Width, shot.Height));
        shot.AssertNear(180, 270, (255, 0, 0), "the red image, scaled");
        shot.AssertNear(100, 270, Background, "left of the scaled red image");
    }

    private static (Button, Image) BuildScene(GameEngine e, Action onClick)
    {
        var canvas = e.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(640, 360);

        var bg = e.CreateObject("Background", canvas);
        bg.Rect.Fill();
        bg.AddComponent<Image>().Color = new Color(32 / 255f, 32 / 255f, 32 / 255f);

        var red = e.CreateObject("Red", canvas);
        red.Rect.AnchoredPosition = new Vector2(-200, 0);
        red.Rect.SizeDelta = new Vector2(100, 60);
        var redImage = red.AddComponent<Image>();
        redImage.Color = new Color(1, 0, 0);
        redImage.RaycastTarget = false;

        var turned = e.CreateObject("Turned", canvas);
        turned.Rect.AnchoredPosition = new Vector2(0, -100);
        turned.Rect.SizeDelta = new Vector2(80, 80);
        turned.Rect.LocalEulerAngles = new Vector3(0, 0, 45);
        turned.AddComponent<Image>().Color = new Color(0, 1, 0);

        var label = e.CreateObject("Label", canvas);
        label.Rect.AnchoredPosition = new Vector2(0, 120);
        label.Rect.SizeDelta = new Vector2(200, 60);
        var text = label.AddComponent<TextLabel>();
        text.Text = "中文测试 Text 42";
        text.FontSize = 24;
        text.RaycastTarget = false;

        var patch = e.CreateObject("Patch", canvas);
        patch.Rect.AnchorMin = patch.Rect.AnchorMax = new Vector2(0, 1);
        patch.Rect.AnchoredPosition = new Vector2(30, -30);
        patch.Rect.SizeDelta = new Vector2(40, 40);
        var texture = new Texture(4, 4);
        texture.Fill(new Color(1, 1, 0));
        patch.AddComponent<RawImage>().Texture = texture;

        var buttonObj = e.CreateObject("Button", canvas);
        buttonObj.Rect.AnchoredPosition = new Vector2(200, -100);
        buttonObj.Rect.SizeDelta = new Vector2(120, 60);
        buttonObj.AddComponent<Image>().Color = new Color(0, 0, 1);
        var button = buttonObj.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        return (button, redImage);
    }
}
