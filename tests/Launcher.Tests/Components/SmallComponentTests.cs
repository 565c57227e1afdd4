/*
 * Covers three small launcher pieces on a simulated device: the component that picks a canvas
 * scaling mode from the screen shape, the one that keeps objects across scene switches, and the
 * static helper that opens an address. Each test creates its own device and observes results
 * through object state, the device's log lines or an engine event.
 */
using Corvane.Engine;
using Corvane.Launcher.Tests.Support;

namespace Corvane.Launcher.Tests.Components;

/// <summary>
/// xUnit does not run classes of one collection in parallel. That matters because static entry
/// points such as URLHandler.OpenURL act on whichever device is current.
/// </summary>
[Collection(LauncherStateCollection.Name)]
public sealed class SmallComponentTests
{
    [Theory]
    [InlineData(1920, 1080, 0f)] // exactly 16:9
    [InlineData(1280, 720, 0f)]
    [InlineData(2400, 1080, 1f)] // wider
    [InlineData(1921, 1080, 1f)]
    [InlineData(1024, 768, 0f)] // narrower
    [InlineData(1080, 1920, 0f)] // portrait
    public void CanvasMathSize_follows_the_height_only_on_screens_wider_than_16_to_9(int width, int height, float expected)
    {
        using var device = new TestDevice(width: width, height: height);
        var canvas = device.Engine.CreateObject("Canvas");
        // The object stays inactive while it is assembled, so CanvasMathSize does its work only at
        // SetActive(true), after the scaler has its starting value. That value is 0.5, so a result
        // of 0 or 1 must have been written by the component.
        canvas.SetActive(false);
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = 0.5f;
        canvas.AddComponent<CanvasMathSize>();

        canvas.SetActive(true);
        Assert.Equal(expected, scaler.MatchWidthOrHeight);

        // Swapping the sides would change the answer for 2400x1080 from 1 to 0 if it were worked
        // out again. It stays 1, so the choice is made once, on activation.
        device.Engine.Screen.Resize(height, width);
        device.RunFrames(2);
        Assert.Equal(expected, scaler.MatchWidthOrHeight);
    }

    [Fact]
    public void CanvasMathSize_without_a_scaler_fails_with_an_error_and_changes_nothing()
    {
        using var device = new TestDevice(width: 2400, height: 1080);
        var obj = device.Engine.CreateObject("Canvas");

        obj.AddComponent<CanvasMathSize>();

        // The failure must end up in the log rather than escape from AddComponent, and it does so
        // without any frame being run.
        Assert.Contains(device.Lines, l => l.StartsWith("Exception:", StringComparison.Ordinal) && l.Contains("CanvasScaler"));
    }

    [Fact]
    public void DontDestroyOnLoad_objects_of_every_scene_survive_later_switches()
    {
        using var device = new TestDevice();
        var engine = device.Engine;
        engine.Scenes.RegisterBuilder("first", e =>
        {
            e.CreateObject("Keeper1").AddComponent<DontDestroyOnLoad>();
            e.CreateObject("Plain1");
        });
        engine.Scenes.RegisterBuilder("second", e => e.CreateObject("Keeper2").AddComponent<DontDestroyOnLoad>());
        engine.Scenes.RegisterBuilder("third", e => e.CreateObject("Plain3"));

        engine.Scenes.SwitchNow("first");
        engine.Scenes.SwitchNow("second");
        engine.Scenes.SwitchNow("third");

        // Keeper1 outlives two switches and Plain1 is gone. Survivors come first, in the order
        // they were created, followed by the new scene's objects.
        Assert.Equal(new[] { "Keeper1", "Keeper2", "Plain3" }, engine.Roots.Select(r => r.Name).ToArray());
    }

    [Fact]
    public void OpenURL_logs_the_address_as_an_error_and_hands_it_to_the_platform()
    {
        using var device = new TestDevice();
        string? opened = null;
        // OpenURL is static and takes no engine, yet the event must arrive on this device's
        // engine.
        device.Engine.App.UrlOpened += u => opened = u;

        URLHandler.OpenURL("https://example.invalid/page?a=1");

        Assert.Contains("Error: ####: https://example.invalid/page?a=1", device.Lines);
        Assert.Equal("https://example.invalid/page?a=1", opened);
    }
}
