/*
 * Checks Utility.RestartApp through the native calls a simulated device records. Each Android test
 * installs an AndroidSimulation on the engine before restarting, then compares the recorded calls,
 * rendered as text by Show, with the quit flag and the relaunch count. The desktop test expects no
 * native call.
 */
using Corvane.Engine;
using Corvane.Launcher.Tests.Support;
using GameAsset;

namespace Corvane.Launcher.Tests.Storage;

/// <summary>
/// Utility is static, so these tests share a collection, whose tests xUnit doesn't run in parallel.
/// </summary>
[Collection(LauncherStateCollection.Name)]
public sealed class RestartAppTests : IDisposable
{
    private readonly TestDevice _device = new(RunningPlatform.Android, identifier: "com.corvane.restart");
    private int _relaunches;


    public void Dispose() => _device.Dispose();

    private static string Show(NativeCall c) => c.Member == "(release)" ? $"{c.ClassName} (release)" : $"{c.ClassName}.{c.Member}({string.Join(",", c.Args)})";

    [Fact]
    public void Restart_starts_the_launch_intent_finishes_the_activity_and_kills_the_own_process()
    {
        var sim = AndroidSimulation.Install(_device.Engine, () => _relaunches++);

        Utility.RestartApp();

        var player = NativeBridge.PlayerClassName;
        // The list is compared in order and in full, so an extra, missing or moved call fails. The
        // flags appear in decimal, 268468224, because Show joins plain argument values. Both
        // releases come last, the process class before the player.
        Assert.Equal(
        [
            $"{player}.currentActivity()",
            "android.app.Activity.getPackageManager()",
            "android.content.pm.PackageManager.getLaunchIntentForPackage(com.corvane.restart)",
            $"android.content.Intent.setFlags({0x10008000})",
            $"android.app.Activity.startActivity({sim.StartedIntent})",
            "android.app.Activity.finish()",
            "android.os.Process.myPid()",
            $"android.os.Process.killProcess({Environment.ProcessId})",
            "android.os.Process (release)",
            $"{player} (release)",
        ], _device.Engine.Bridge.Phone.Calls.Select(Show));
        Assert.True(sim.ActivityFinished);
        Assert.True(_device.Engine.App.QuitRequested);
        Assert.Equal(1, _relaunches);
    }

    [Fact]
    public void A_failing_step_ends_the_sequence_releases_the_player_and_reaches_the_caller()
    {
        AndroidSimulation.Install(_device.Engine, () => _relaunches++);
        // The id no longer matches the device's com.corvane.restart, so the restart throws before
        // finishing the activity.
        Utility.sBundleId = "com.not.installed";

        Assert.Throws<InvalidOperationException>(Utility.RestartApp);

        var calls = _device.Engine.Bridge.Phone.Calls.Select(Show).ToList();
        Assert.Equal($"{NativeBridge.PlayerClassName} (release)", calls[^1]);
        Assert.DoesNotContain(calls, c => c.Contains("finish") || c.Contains("myPid"));
        Assert.False(_device.Engine.App.QuitRequested);
        Assert.Equal(0, _relaunches);
    }

    [Fact]
    public void Elsewhere_restart_does_nothing()
    {
        // Made after the Android device, this one is what the static launcher state now serves.
        using var desktop = new TestDevice(RunningPlatform.Windows);

        Utility.RestartApp();

        Assert.Empty(desktop.Engine.Bridge.Phone.Calls);
        Assert.False(desktop.Engine.App.QuitRequested);
    }
}
