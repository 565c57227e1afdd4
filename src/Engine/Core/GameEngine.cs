namespace Corvane.Engine;

/// <summary>
/// The running app: its objects and components, the frame loop, routines, time, and the
/// platform services of its device profile. Everything here is main thread only unless a
/// member says otherwise. Several engines may run side by side in one process: each one is bound
/// to the flow of work that created it or runs its frames, and the static faces (the console, web
/// requests, bundles) act for the engine of the flow that calls them.
/// </summary>
public sealed class GameEngine
{
    // Flows into the threads, tasks and timers started from the engine's flow.
    private static readonly AsyncLocal<GameEngine?> AmbientEngine = new();

    private readonly List<SceneObject> _roots = new();
    private readonly List<Component> _pendingStart = new();
    // Scaled times after which a frame was asked for, for checks made in frame hooks.
    private readonly List<double> _framesRequestedAfter = new();
    private readonly IClock _clock;
    private readonly double _clockOrigin;
    private double _lastClock;
    private double _scaledTime;
    private int _mainThreadId;

    public GameEngine(DeviceProfile profile, IClock? clock = null)
    {
        Profile = profile;
        _clock = clock ?? new RealClock();
        _clockOrigin = _lastClock = _clock.Now;
        _mainThreadId = Environment.CurrentManagedThreadId;
        App = new AppServices(profile);
        Screen = new ScreenState(profile.ScreenWidth, profile.ScreenHeight);
        Input = new InputState();
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        Code = new CodeRuntime();
        Bridge = new NativeBridge();
        MainThread = new MainThreadQueue(Wake);
        AmbientEngine.Value = this;
    }

    /// <summary>The engine the calling flow of work runs for, if any. Thread-safe to read.</summary>
    internal static GameEngine? Ambient => AmbientEngine.Value;

    public DeviceProfile Profile { get; }
    public AppServices App { get; }
    public ScreenState Screen { get; }
    public InputState Input { get; }
    public RoutineScheduler Routines { get; }
    public SceneManager Scenes { get; }
    public CodeRuntime Code { get; }
    public NativeBridge Bridge { get; }

    /// <summary>This engine's console lines; <see cref="ConsoleLog"/> writes here for code that runs for this engine.</summary>
    public EngineLog Log { get; } = new();

    /// <summary>Asked for by workers that have results for the next frame; a loop that sleeps between frames waits on it.</summary>
    public FrameWake Wake { get; } = new();

    /// <summary>Results of worker threads (decoded images) waiting to be applied on the main thread.</summary>
    public MainThreadQueue MainThread { get; }

    /// <summary>Receives notable events for the host's trace file; null when nobody listens.</summary>
    public ITraceSink? Trace { get; set; }

    /// <summary>Scaled seconds since the engine started, as the frame saw them.</summary>
    public float FrameTime { get; private set; }

    /// <summary>Scaled seconds since the engine started, at full precision; waits are measured on it.</summary>
    public double ScaledTime => _scaledTime;

    /// <summary>Unscaled seconds since the engine started.</summary>
    public double RealTime { get; private set; }

    /// <summary>Scaled seconds between the last two frames.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Multiplies the passing of scaled time; 0 pauses it.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Number of frames ticked so far.</summary>
    public long FrameCount { get; private set; }

    internal bool InEndOfFrame { get; private set; }

    /// <summary>Root objects of the current scene and the survivors, in creation order.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Makes the calling thread the main thread (the host's loop may run on another thread).</summary>
    public void ClaimMainThread()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        AmbientEngine.Value = this;
    }

    /// <summary>
    /// Asks a loop that sleeps between frames for a frame as soon as more than <paramref name="scaledTime"/>
    /// has passed, so a frame hook that waits for that time sees it without waiting for the regular frame. Main thread.
    /// </summary>
    public void RequestFrameAfter(double scaledTime) => _framesRequestedAfter.Add(scaledTime);

    /// <summary>Asks a loop that sleeps between frames for the next frame at once. Main thread.</summary>
    public void RequestNextFrame() => RequestFrameAfter(ScaledTime);

    /// <summary>
    /// Real time from now until a frame is due for a timed wait: the end of the earliest routine
    /// <see cref="WaitSeconds"/> or a <see cref="RequestFrameAfter"/> time, with a little to spare so that the
    /// frame sees the time as passed; null when nothing waits on time or time stands still. Main thread.
    /// </summary>
    public TimeSpan? UntilTimedFrame()
    {
        var due = Routines.EarliestTimedWaitEnd();
        foreach (var r in _framesRequestedAfter)
            if (due is null || r < due) due = r;
        if (due is null || TimeScale <= 0) return null;
        // Scaled time moves on from the last frame's at TimeScale per real second.
        var seconds = (due.Value - _scaledTime) / TimeScale - (_clock.Now - _lastClock);
        return TimeSpan.FromSeconds(Math.Clamp(seconds, 0, 3600) + 0.0005);
    }

    /// <summary>Records a notable event for the trace.</summary>
    public void TraceEvent(string name, params (string Key, object? Value)[] fields) => Trace?.Write(name, FrameTime, fields);

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(this, name);
        if (parent is null) _roots.Add(obj);
        else obj.SetParent(parent);
        return obj;
    }

    /// <summary>Destroys an object with its children: destruction hooks run, routines stop.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        Routines.StopAllOf(obj);
        foreach (var o in obj.SelfAndDescendants().Reverse().ToArray())
        {
            foreach (var c in o.Components.ToArray())
            {
                if (c.IsDestroyed) continue;
                c.IsDestroyed = true;
                if (!c.Awakened) continue;
                try
                {
                    c.OnDestroy();
                }
                catch (Exception ex)
                {
                    ConsoleLog.Exception(ex);
                }
            }
            o.IsDestroyed = true;
        }
        if (obj.Parent is null) _roots.Remove(obj);
        else obj.DetachFromParent();
    }

    /// <summary>
    /// One frame: time moves on, a requested scene switch happens, new components start,
    /// every active component's frame hook runs, then the routines that are due, then the
    /// routines waiting for the end of the frame.
    /// </summary>
    public void Tick()
    {
        AmbientEngine.Value = this;
        var now = _clock.Now;
        var delta = Math.Max(0, now - _lastClock);
        _lastClock = now;
        RealTime = now - _clockOrigin;
        DeltaTime = (float)(delta * TimeScale);
        // Summed in double so that long runs and waits compare without float drift.
        _scaledTime += delta * TimeScale;
        FrameTime = (float)_scaledTime;
        FrameCount++;
        // Mostly empty; the check spares the frame tick a delegate.
        if (_framesRequestedAfter.Count > 0) _framesRequestedAfter.RemoveAll(t => _scaledTime > t);
        Input.BeginFrame();

        Scenes.ApplyPendingSwitch();

        MainThread.Drain();

        StartPending();

        foreach (var obj in AllObjects())
        {
            if (!obj.ActiveInHierarchy) continue;
            foreach (var c in obj.Components.ToArray())
            {
                if (!c.Started || c.IsDestroyed || !c.IsActive) continue;
                try
                {
                    c.Update();
                }
                catch (Exception ex)
                {
                    ConsoleLog.Exception(ex);
                }
            }
        }

        Routines.RunDue();
        InEndOfFrame = true;
        try
        {
            Routines.RunEndOfFrame();
        }
        finally
        {
            InEndOfFrame = false;
        }
    }

    /// <summary>Every live object, depth first, roots in order.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var root in _roots.ToArray())
            foreach (var o in root.SelfAndDescendants())
                if (!o.IsDestroyed) yield return o;
    }

    public SceneObject? Find(string name) => AllObjects().FirstOrDefault(o => o.Name == name);

    internal void AddRoot(SceneObject obj)
    {
        if (!_roots.Contains(obj)) _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal void Awaken(Component c)
    {
        if (c.Awakened || c.IsDestroyed) return;
        c.Awakened = true;
        _pendingStart.Add(c);
        try
        {
            c.Awake();
        }
        catch (Exception ex)
        {
            ConsoleLog.Exception(ex);
        }
    }

    internal void OnActivated(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy) return;
        foreach (var o in obj.SelfAndDescendants())
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.Components.ToArray()) Awaken(c);
        }
    }

    internal void OnDeactivated(SceneObject obj) => Routines.StopAllOf(obj);

    private void StartPending()
    {
        // Starting may add components, which start in the same pass.
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.IsDestroyed || c.Started) continue;
            if (!c.IsActive)
            {
                continue;
            }
            c.Started = true;
            try
            {
                c.Start();
            }
            catch (Exception ex)
            {
                ConsoleLog.Exception(ex);
            }
        }
        _pendingStart.RemoveAll(c => c.Started || c.IsDestroyed);
    }
}
