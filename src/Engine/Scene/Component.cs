using System.Collections;

namespace Corvane.Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls <see cref="Awake"/> once when the
/// component is created on an active object, <see cref="Start"/> once before its first frame,
/// <see cref="Update"/> every frame while its object is active, and <see cref="OnDestroy"/> once
/// when it is destroyed. All hooks run on the main thread.
/// </summary>
public abstract class Component
{
    private SceneObject? _owner;

    /// <summary>The object this component sits on.</summary>
    public SceneObject Owner => _owner ?? throw new InvalidOperationException("The component is not attached to an object.");

    public GameEngine Engine => Owner.Engine;

    public RectTransform Rect => Owner.Rect;

    public bool IsDestroyed { get; internal set; }

    internal bool Awakened { get; set; }

    internal bool Started { get; set; }

    /// <summary>Whether the object is active; inactive components get no frame hook.</summary>
    public bool IsActive => _owner is not null && !IsDestroyed && _owner.ActiveInHierarchy;

    protected internal virtual void Awake() { }

    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();

    /// <summary>
    /// Starts a routine on this component. It runs at once up to its first yield, then resumes
    /// between frames. Yield null or <see cref="NextFrame"/>, a <see cref="WaitSeconds"/>,
    /// <see cref="WaitEndOfFrame"/>, a web request operation, a routine handle or a nested routine.
    /// </summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    public void StopRoutine(RoutineHandle? handle) => handle?.Stop();

    /// <summary>Stops every routine running on this component, including the calling one.</summary>
    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    internal void Attach(SceneObject owner) => _owner = owner;
}
