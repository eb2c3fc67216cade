namespace Engine.Scenes;

/// <summary>The running game's scenes.</summary>
public static class Stage
{
    private static SceneDirector D => EngineRuntime.Current.Scenes;

    public static Scene? Active => D.Active;

    /// <summary>Loads a scene by name or path at the end of this frame, replacing every object not kept across loads.</summary>
    public static bool Load(string nameOrPath) => D.Load(nameOrPath);

    public static bool Exists(string nameOrPath) => D.Find(nameOrPath) is not null;

    public static event Action<Scene>? Loaded
    {
        add => D.Loaded += value;
        remove => D.Loaded -= value;
    }

    public static event Action<Scene>? Unloaded
    {
        add => D.Unloaded += value;
        remove => D.Unloaded -= value;
    }
}
