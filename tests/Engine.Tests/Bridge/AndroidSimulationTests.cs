/*
 * Checks the simulated Android phone that stands behind the engine's native bridge. The tests
 * reach its classes by name through the bridge, as an app does, and the phone records the calls in
 * order, releases of handles included. Restart plays the whole sequence by which an app starts
 * itself again, and the simulation answers with a quit and a relaunch callback, counted here in a
 * field. Starting the intent must come before killing the process, or the app quits without coming
 * back.
 */
using Corvane.Engine.Tests.Support;

namespace Corvane.Engine.Tests.Bridge;

public sealed class AndroidSimulationTests : IDisposable
{
    private readonly TestEngine _t = new(RunningPlatform.Android, "com.corvane.app");
    private readonly AndroidSimulation _android;
    private int _relaunches;

    public AndroidSimulationTests() => _android = AndroidSimulation.Install(_t.Engine, () => _relaunches++);

    public void Dispose() => _t.Dispose();

    /// <summary>The restart as an app makes it through the bridge.</summary>
    private void Restart(string package)
    {
        var bridge = _t.Engine.Bridge;
        // The player handle is declared first and so released last, and it is released even when a
        // later step throws.
        using var player = bridge.GetClass(NativeBridge.PlayerClassName);
        var activity = player.GetStatic<NativeObject>("currentActivity");
        var pm = activity.Call<NativeObject>("getPackageManager");
        // For a package other than the app's own this gives null, and the next line then fails.
        var intent = pm.Call<NativeObject>("getLaunchIntentForPackage", package);
        intent.Call<NativeObject>("setFlags", 0x10008000);
        activity.Call("startActivity", intent);
        activity.Call("finish");
        using var process = bridge.GetClass("android.os.Process");
        // The inner call runs first, so the log shows myPid before killProcess.
        process.CallStatic("killProcess", process.CallStatic<int>("myPid"));
    }

    [Fact]
    public void A_restart_through_the_bridge_quits_the_app_and_starts_it_again()
    {
        var quits = 0;
        _t.Engine.App.Quitting += () => quits++;

        Restart("com.corvane.app");

        Assert.Equal(1, _relaunches);
        Assert.Equal(1, quits);
        Assert.True(_android.ActivityFinished && _android.ProcessKilled && _android.Relaunched);
        Assert.Equal(0x10008000, ((SimulatedIntent)_android.StartedIntent!.State!).Flags);
        // The exact order is part of the check. The two releases come last, the process class
        // before the player class, since handles in using declarations are disposed in reverse
        // order.
        Assert.Equal(
            [
                (NativeBridge.PlayerClassName, "currentActivity"), (AndroidSimulation.ActivityClassName, "getPackageManager"),
                (AndroidSimulation.PackageManagerClassName, "getLaunchIntentForPackage"), (AndroidSimulation.IntentClassName, "setFlags"),
                (AndroidSimulation.ActivityClassName, "startActivity"), (AndroidSimulation.ActivityClassName, "finish"),
                (AndroidSimulation.ProcessClassName, "myPid"), (AndroidSimulation.ProcessClassName, "killProcess"),
                (AndroidSimulation.ProcessClassName, "(release)"), (NativeBridge.PlayerClassName, "(release)"),
            ],
            _t.Engine.Bridge.Phone.Calls.Select(c => (c.ClassName, c.Member)));
        // Entry 7, counted from zero, is killProcess; its one argument must be the simulated
        // process id.
        Assert.Equal([(object?)_android.ProcessId], _t.Engine.Bridge.Phone.Calls[7].Args);
    }

    [Fact]
    public void Another_package_has_no_launch_intent()
    {
        // The exception comes from calling setFlags on the null intent, before anything was
        // started or killed.
        Assert.Throws<NullReferenceException>(() => Restart("com.someone.else"));

        Assert.Equal(0, _relaunches);
        Assert.False(_t.Engine.App.QuitRequested);
        Assert.Contains(_t.Engine.Bridge.Phone.Calls, c => c.Member == "(release)" && c.ClassName == NativeBridge.PlayerClassName);
    }

    [Fact]
    public void Killing_the_process_without_a_started_intent_quits_without_a_relaunch_and_other_processes_are_left_alone()
    {
        using var process = _t.Engine.Bridge.GetClass("android.os.Process");

        // An id that is not the app's own must have no effect.
        process.CallStatic("killProcess", _android.ProcessId + 1);
        Assert.False(_t.Engine.App.QuitRequested);

        process.CallStatic("killProcess", _android.ProcessId);
        Assert.True(_t.Engine.App.QuitRequested);
        // No activity was started before the kill, so there is nothing to launch again.
        Assert.Equal(0, _relaunches);
    }

    [Fact]
    public void A_member_the_phone_does_not_have_fails_naming_it_and_a_released_handle_cannot_be_used()
    {
        // No using here, because the test disposes the handle itself and then tries it once more.
        var player = _t.Engine.Bridge.GetClass(NativeBridge.PlayerClassName);

        var ex = Assert.Throws<InvalidOperationException>(() => player.GetStatic<object>("noSuchField"));
        Assert.Contains("noSuchField", ex.Message);
        Assert.Throws<InvalidOperationException>(() => _android.Activity.Call("noSuchMethod"));
        player.Dispose();
        Assert.Throws<ObjectDisposedException>(() => player.GetStatic<NativeObject>("currentActivity"));
    }

    [Fact]
    public void A_simulation_can_define_its_own_classes()
    {
        var phone = _t.Engine.Bridge.Phone;
        phone.DefineStaticField("com.x.Build", "MODEL", () => "Pixel");
        // Arguments arrive as an array of objects, so the function casts them itself; 21 comes
        // back as 42.
        phone.DefineStaticMethod("com.x.Math", "twice", args => (int)args[0]! * 2);

        using var build = _t.Engine.Bridge.GetClass("com.x.Build");
        using var math = _t.Engine.Bridge.GetClass("com.x.Math");

        Assert.Equal("Pixel", build.GetStatic<string>("MODEL"));
        Assert.Equal(42, math.CallStatic<int>("twice", 21));
    }
}
