namespace Engine.Scenes;

/// <summary>
/// The scenes a game registered, and single-mode loading: a load asked for during a frame happens
/// at the end of it (the last request of the frame wins); every object not kept across loads is
/// destroyed, the new scene is built, and its starts run before its first frame.
/// </summary>
public sealed class SceneDirector
{
    private readonly EngineRuntime _runtime;
    private readonly List<SceneDefinition> _definitions = new();
    private SceneDefinition? _pending;
    private int _loads;

    internal SceneDirector(EngineRuntime runtime) => _runtime = runtime;

    public Scene? Active { get; private set; }
    public IReadOnlyList<SceneDefinition> Definitions => _definitions;
    public bool HasPendingLoad => _pending is not null;
    public string? PendingName => _pending?.Name;

    public event Action<Scene>? Loaded;
    public event Action<Scene>? Unloaded;

    public void Register(SceneDefinition definition)
    {
        if (Find(definition.Path) is not null || Find(definition.Name) is not null)
        {
            throw new InvalidOperationException($"A scene named '{definition.Name}' is registered already.");
        }
        definition.BuildIndex = _definitions.Count;
        _definitions.Add(definition);
    }

    public void Register(string path, Action build) => Register(new SceneDefinition(path, build));

    /// <summary>A scene by its path or its name; null when the game has none of that name.</summary>
    public SceneDefinition? Find(string nameOrPath)
    {
        foreach (var d in _definitions)
        {
            if (d.Path == nameOrPath || d.Name == nameOrPath) return d;
        }
        return null;
    }

    /// <summary>Asks for a load at the end of this frame. An unknown name is logged and changes nothing.</summary>
    public bool Load(string nameOrPath)
    {
        var definition = Find(nameOrPath);
        if (definition is null)
        {
            _runtime.Log.Error($"Scene '{nameOrPath}' couldn't be loaded because it is not in the build.");
            return false;
        }
        _pending = definition;
        return true;
    }

    internal void PerformPendingLoad()
    {
        // The load is a method of its own: its event closures would otherwise be allocated every frame.
        if (_pending is { } definition) Perform(definition);
    }

    private void Perform(SceneDefinition definition)
    {
        _pending = null;
        var old = Active;
        _runtime.Objects.DestroyForSceneChange();
        if (old is not null) Safely(() => Unloaded?.Invoke(old), "scene-unloaded");
        var scene = new Scene(definition, ++_loads);
        Active = scene;
        _runtime.Objects.BeginBuild(scene);
        try
        {
            definition.Build();
        }
        catch (Exception e)
        {
            _runtime.Log.Error($"Scene '{definition.Name}' failed to build: {e}");
        }
        finally
        {
            _runtime.Objects.EndBuild();
        }
        Safely(() => Loaded?.Invoke(scene), "scene-loaded");
    }

    private void Safely(Action action, string what)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            _runtime.Log.Error($"A {what} handler failed: {e}");
        }
    }
}
