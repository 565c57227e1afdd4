namespace Corvane.Engine;

/// <summary>
/// The Android side of the simulated phone: the player's running activity, its package manager,
/// launch intents and the process class. Restarting works as on a phone: start the launch
/// intent, finish the activity, kill the own process. Killing the own process quits the engine
/// and, when the app's launch intent was started before, runs the relaunch action.
/// Main thread only, like the bridge.
/// </summary>
public sealed class AndroidSimulation
{
    public const string ActivityClassName = "android.app.Activity";
    public const string PackageManagerClassName = "android.content.pm.PackageManager";
    public const string IntentClassName = "android.content.Intent";
    public const string ProcessClassName = "android.os.Process";

    /// <summary>FLAG_ACTIVITY_NEW_TASK.</summary>
    public const int FlagNewTask = 0x10000000;

    /// <summary>FLAG_ACTIVITY_CLEAR_TASK.</summary>
    public const int FlagClearTask = 0x00008000;

    private readonly GameEngine _engine;
    private readonly Action _relaunch;

    private AndroidSimulation(GameEngine engine, Action relaunch)
    {
        _engine = engine;
        _relaunch = relaunch;
        Activity = engine.Bridge.Phone.NewObject(ActivityClassName);
        PackageManager = engine.Bridge.Phone.NewObject(PackageManagerClassName);
    }

    /// <summary>The running activity, as the player class's "currentActivity" gives it.</summary>
    public NativeObject Activity { get; }

    public NativeObject PackageManager { get; }

    /// <summary>The intent last started with "startActivity", or null.</summary>
    public NativeObject? StartedIntent { get; private set; }

    public bool ActivityFinished { get; private set; }

    /// <summary>Set once the own process was killed; the engine quits at that moment.</summary>
    public bool ProcessKilled { get; private set; }

    /// <summary>Whether killing the process started the app again.</summary>
    public bool Relaunched { get; private set; }

    /// <summary>The process number "myPid" reports: the host's own.</summary>
    public int ProcessId { get; } = Environment.ProcessId;

    /// <summary>
    /// Defines the Android classes on the engine's simulated phone. <paramref name="relaunch"/>
    /// starts the app again (the host starts a new process; tests record the call).
    /// </summary>
    public static AndroidSimulation Install(GameEngine engine, Action relaunch)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(relaunch);
        var sim = new AndroidSimulation(engine, relaunch);
        sim.Define(engine.Bridge.Phone);
        return sim;
    }

    private void Define(SimulatedPhone phone)
    {
        phone.DefineStaticField(NativeBridge.PlayerClassName, "currentActivity", () => ActivityFinished ? null : Activity);
        phone.DefineMethod(ActivityClassName, "getPackageManager", (_, _) => PackageManager);
        phone.DefineMethod(ActivityClassName, "startActivity", (_, args) =>
        {
            var intent = Arg<NativeObject>(args, 0, "startActivity");
            ObjectDisposedException.ThrowIf(intent.IsDisposed, intent);
            StartedIntent = intent;
            return null;
        });
        phone.DefineMethod(ActivityClassName, "finish", (_, _) =>
        {
            ActivityFinished = true;
            return null;
        });

        // A package that is not installed has no launch intent: null, as on a phone.
        phone.DefineMethod(PackageManagerClassName, "getLaunchIntentForPackage", (_, args) =>
            Arg<string>(args, 0, "getLaunchIntentForPackage") == _engine.App.Identifier
                ? phone.NewObject(IntentClassName, new SimulatedIntent(_engine.App.Identifier))
                : null);

        phone.DefineMethod(IntentClassName, "setFlags", (intent, args) =>
        {
            ((SimulatedIntent)intent.State!).Flags = Arg<int>(args, 0, "setFlags");
            return intent;
        });

        phone.DefineStaticMethod(ProcessClassName, "myPid", _ => ProcessId);
        phone.DefineStaticMethod(ProcessClassName, "killProcess", args =>
        {
            // Only the own process can be killed from here; other numbers are ignored as on a phone.
            if (Arg<int>(args, 0, "killProcess") != ProcessId || ProcessKilled) return null;
            ProcessKilled = true;
            _engine.App.Quit();
            if (StartedIntent?.State is SimulatedIntent { } launch && launch.Package == _engine.App.Identifier)
            {
                Relaunched = true;
                _engine.TraceEvent("relaunch");
                _relaunch();
            }
            return null;
        });
    }

    private static T Arg<T>(object?[] args, int index, string method)
    {
        if (args.Length <= index || args[index] is not T value)
            throw new ArgumentException($"{method} expects a {typeof(T).Name} as argument {index + 1}");
        return value;
    }
}
