/*
 * Checks the UI classes without drawing: button clicks, canvas scaling, rectangle layout,
 * rotation, colours, label text and screen state. Some tests attach components to objects of a
 * fresh engine, others use RectTransform or Color values directly. No test runs a frame, so every
 * effect checked has to take place within the call itself.
 */
using System.Numerics;
using Corvane.Engine.Tests.Support;

namespace Corvane.Engine.Tests.UI;

public sealed class UiModelTests : IDisposable
{
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void A_click_runs_the_listeners_in_order_and_a_throwing_one_does_not_stop_the_rest()
    {
        var button = _t.Object("ok").AddComponent<Button>();
        var calls = new List<string>();
        button.OnClick.AddListener(() => calls.Add("first"));
        // Each listener's exception has to be caught on its own: "third" must still run, and Click
        // must not throw to its caller.
        button.OnClick.AddListener(() => throw new InvalidOperationException("listener broke"));
        button.OnClick.AddListener(() => calls.Add("third"));

        button.Click();

        Assert.Equal(["first", "third"], calls);
        Assert.Contains(_t.LinesOf(LogSeverity.Exception), l => l.Text.Contains("listener broke"));
    }

    [Fact]
    public void Removing_all_listeners_leaves_a_click_without_effect_and_so_does_an_inactive_button()
    {
        var button = _t.Object("ok").AddComponent<Button>();
        var calls = 0;
        button.OnClick.AddListener(() => calls++);
        // This direct call is the one that counts; the three clicks below must leave the total at
        // 1.
        button.OnClick.Invoke();

        button.OnClick.RemoveAllListeners();
        button.Click();
        Assert.Equal(0, button.OnClick.ListenerCount);

        // A listener is added again so that the next clicks fail because of the button's state and
        // not for want of listeners.
        button.OnClick.AddListener(() => calls++);
        button.Owner.SetActive(false);
        button.Click();
        button.Owner.SetActive(true);
        // The object is active again, so Interactable alone has to block this click.
        button.Interactable = false;
        button.Click();

        Assert.Equal(1, calls);
    }

    /// <summary>
    /// For 2400x1080 the width ratio is 2400/1280 = 1.875 and the height ratio 1080/720 = 1.5.
    /// Match 0 takes the first and 1 the second; 0.5 gives their geometric mean, the root of 2.8125
    /// or about 1.6771, not the average 1.6875.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0f, 1f)]
    [InlineData(2560, 1440, 0.5f, 2f)]
    [InlineData(2400, 1080, 0f, 1.875f)]
    [InlineData(2400, 1080, 1f, 1.5f)]
    [InlineData(2400, 1080, 0.5f, 1.6770510f)]
    public void The_canvas_scale_follows_width_height_or_a_blend(int width, int height, float match, float scale)
    {
        var scaler = _t.Object("canvas").AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = match;

        Assert.Equal(scale, scaler.ScaleFactor(width, height), 4);
        var size = scaler.CanvasSize(width, height);
        Assert.Equal(width / scale, size.X, 2);
    }

    [Fact]
    public void A_rectangle_is_placed_by_anchors_pivot_position_and_size()
    {
        var parent = new UIRect(0, 0, 1000, 500);
        var centred = new RectTransform { AnchoredPosition = new Vector2(10, -20), SizeDelta = new Vector2(200, 100) };
        var stretched = new RectTransform();
        stretched.Fill();
        var cornered = new RectTransform
        {
            AnchorMin = new Vector2(1, 0), AnchorMax = new Vector2(1, 0), Pivot = new Vector2(1, 0), SizeDelta = new Vector2(50, 40),
        };

        // The parent's centre (500, 250) plus the position gives (510, 230); taking off half the
        // size, (100, 50), leaves (410, 180).
        Assert.Equal(new UIRect(410, 180, 200, 100), centred.Resolve(parent));
        Assert.Equal(parent, stretched.Resolve(parent));
        // Anchor and pivot both sit at x = 1, so the right edge lies on 1000 and the left on 1000
        // - 50 = 950.
        Assert.Equal(new UIRect(950, 0, 50, 40), cornered.Resolve(parent));
    }

    [Fact]
    public void Rotation_accumulates_and_wraps_at_a_full_turn()
    {
        var r = new RectTransform();
        // Five turns of -100 make -500, which wraps into the positive range as -500 + 720 = 220.
        for (var i = 0; i < 5; i++) r.Rotate(new Vector3(0, 0, -100));

        Assert.Equal(220f, r.LocalEulerAngles.Z, 3);
    }

    [Theory]
    [InlineData("#FF8000", 1f, 128 / 255f, 0f, 1f)]
    [InlineData("#00000080", 0f, 0f, 0f, 128 / 255f)]
    public void Colours_read_from_hex_with_optional_alpha(string hex, float r, float g, float b, float a)
    {
        var c = Color.FromHex(hex);

        Assert.Equal(new[] { r, g, b, a }, new[] { c.R, c.G, c.B, c.A });
        Assert.Equal(0.25f, c.WithAlpha(0.25f).A);
        // The three-digit short form is refused, not expanded.
        Assert.Throws<FormatException>(() => Color.FromHex("#123"));
    }

    [Fact]
    public void A_label_announces_changes_of_its_text_only()
    {
        var label = _t.Object("l").AddComponent<TextLabel>();
        var changes = 0;
        label.TextChanged += _ => changes++;

        label.Text = "正在检查更新";
        label.Text = "正在检查更新";
        // Null is stored as an empty string, which differs from the current text and so counts as
        // the second change; the repeated text above raises nothing.
        label.Text = null!;

        Assert.Equal(2, changes);
        Assert.Equal("", label.Text);
    }

    [Fact]
    public void The_screen_keeps_orientation_rules_and_ignores_impossible_sizes()
    {
        var screen = _t.Engine.Screen;
        var resized = 0;
        screen.Resized += () => resized++;
        screen.Orientation = ScreenOrientation.LandscapeLeft;
        screen.AutorotateToPortrait = false;

        // A zero width is ignored and the repeated size below is no change, so only one of the
        // three calls raises Resized.
        screen.Resize(0, 100);
        screen.Resize(2400, 1080);
        screen.Resize(2400, 1080);

        Assert.Equal((2400, 1080), (screen.Width, screen.Height));
        Assert.Equal(1, resized);
        Assert.Equal(ScreenOrientation.LandscapeLeft, screen.Orientation);
        Assert.False(screen.AutorotateToPortrait);
        Assert.True(screen.AutorotateToLandscapeRight);
    }
}
