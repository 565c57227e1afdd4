/*
 * Forms the scene tree from parent links, child lists and component lists, and tells the engine
 * when an object's activity may have changed. SetParent moves an object between a parent's
 * children and the engine's roots, keeping both ends of the link in step. Whether an object is
 * active is worked out on each read by walking up the parents, so a change high in the tree needs
 * no update below. The searches go depth first in child order and return the first match, or null.
 */
namespace Corvane.Engine;

/// <summary>
/// A named object of a scene with a rectangle, children and components. Main thread only.
/// Create objects with <see cref="GameEngine.CreateObject"/>.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    internal SceneObject(GameEngine engine, string name)
    {
        Engine = engine;
        Name = name;
    }

    public GameEngine Engine { get; }

    public string Name { get; set; }

    public RectTransform Rect { get; } = new();

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Kept when the engine switches to another scene.</summary>
    public bool SurvivesSceneSwitch { get; set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>
    /// The object's own switch only: it stays true under an inactive parent, while
    /// ActiveInHierarchy is false.
    /// </summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every parent active.</summary>
    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Parent is null || Parent.ActiveInHierarchy);

    /// <summary>Activates or deactivates the object. Deactivating stops the routines of its components.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        // The engine is told even when a parent is inactive, so ActiveInHierarchy can still be
        // false during OnActivated.
        if (active) Engine.OnActivated(this);
        else Engine.OnDeactivated(this);
    }

    /// <summary>
    /// Null makes the object a root. Passing the current parent again moves the object to the end
    /// of the child list.
    /// </summary>
    public void SetParent(SceneObject? parent)
    {
        if (parent == this) throw new InvalidOperationException("An object cannot be its own parent.");
        // With A over B over C, A.SetParent(C) climbs C, B, A and throws. Both checks precede any
        // change, so a refused call leaves the tree intact; a cycle would make ActiveInHierarchy
        // recurse without end.
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("An object cannot be placed under its own child.");
        // Unlinking needs the old Parent, so it comes before the assignment.
        if (Parent is not null) Parent._children.Remove(this);
        else Engine.RemoveRoot(this);
        Parent = parent;
        if (parent is not null) parent._children.Add(this);
        else Engine.AddRoot(this);
        if (ActiveInHierarchy) Engine.OnActivated(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component of a type known only by its <see cref="Type"/> (scene descriptions).</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        var component = (Component)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"cannot create {type.FullName}"));
        return AddComponent(component);
    }

    private Component AddComponent(Component component)
    {
        // Attach comes before Awaken because the component's Owner throws until it is set.
        component.Attach(this);
        _components.Add(component);
        if (ActiveInHierarchy) Engine.Awaken(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>
    /// Evaluated lazily over the live list: adding or removing a component while enumerating makes
    /// the enumeration throw.
    /// </summary>
    public IEnumerable<T> GetComponents<T>() where T : class => _components.Where(c => !c.IsDestroyed).OfType<T>();

    /// <summary>
    /// Looks on this object before its children, and does not skip inactive ones.
    /// </summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in _children)
            if (child.GetComponentInChildren<T>() is { } found) return found;
        return null;
    }

    /// <summary>
    /// Never tests this object itself. A match deep under the first child wins over a direct second
    /// child of the same name.
    /// </summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var child in _children)
        {
            if (child.Name == name) return child;
            if (child.FindChild(name) is { } deeper) return deeper;
        }
        return null;
    }

    /// <summary>This object, then every descendant, depth first in child order.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        // Each child list is copied when reached, so the caller may move or remove objects during
        // the walk.
        foreach (var child in _children.ToArray())
            foreach (var d in child.SelfAndDescendants())
                yield return d;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    /// <summary>
    /// Unlike SetParent(null), this does not list the object among the engine's roots.
    /// </summary>
    internal void DetachFromParent()
    {
        if (Parent is not null) Parent._children.Remove(this);
        Parent = null;
    }

    public override string ToString() => Name;
}
