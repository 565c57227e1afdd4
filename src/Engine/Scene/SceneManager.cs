namespace Corvane.Engine;

/// <summary>
/// The scenes the app knows, by name: built by code, or described by a
/// <see cref="SceneDescription"/> (from an asset bundle). A switch requested during a frame
/// happens at the start of the next one. Main thread only.
/// </summary>
public sealed class SceneManager
{
    private readonly GameEngine _engine;
    private readonly Dictionary<string, Action<GameEngine>> _builders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneDescription> _descriptions = new(StringComparer.Ordinal);
    private string? _pending;

    internal SceneManager(GameEngine engine) => _engine = engine;

    /// <summary>Name of the current scene, or null before the first switch.</summary>
    public string? CurrentSceneName { get; private set; }

    /// <summary>Raised on the main thread after a scene has become current.</summary>
    public event Action<string>? SceneChanged;

    public void RegisterBuilder(string name, Action<GameEngine> build) => _builders[name] = build;

    public void Register(SceneDescription scene) => _descriptions[scene.Name] = scene;

    public bool Contains(string name) => _builders.ContainsKey(name) || _descriptions.ContainsKey(name);

    /// <summary>Requests a switch to the named scene at the start of the next frame, which a loop that sleeps runs at once.</summary>
    public void LoadScene(string name)
    {
        _pending = name;
        _engine.RequestNextFrame();
    }

    /// <summary>Switches now: the current scene's objects are destroyed, survivors kept, the new scene built.</summary>
    public void SwitchNow(string name)
    {
        _pending = null;
        if (!Contains(name))
        {
            ConsoleLog.Error($"Scene \"{name}\" cannot be loaded: no scene of that name is known.");
            return;
        }

        foreach (var root in _engine.Roots.ToArray())
            if (!root.SurvivesSceneSwitch) _engine.Destroy(root);

        CurrentSceneName = name;
        if (_builders.TryGetValue(name, out var build)) build(_engine);
        else _descriptions[name].Instantiate(_engine);

        _engine.TraceEvent("scene", ("name", name));
        SceneChanged?.Invoke(name);
    }

    internal void ApplyPendingSwitch()
    {
        if (_pending is { } name) SwitchNow(name);
    }
}
