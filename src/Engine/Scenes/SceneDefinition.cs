namespace Engine.Scenes;

/// <summary>A scene the game can load: its path, its name (the path's last segment) and the code that builds it.</summary>
public sealed class SceneDefinition
{
    public SceneDefinition(string path, Action build)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("A scene needs a path.", nameof(path));
        Path = path;
        var slash = path.LastIndexOf('/');
        Name = slash < 0 ? path : path[(slash + 1)..];
        Build = build;
    }

    public string Path { get; }
    public string Name { get; }
    public Action Build { get; }
    public int BuildIndex { get; internal set; } = -1;
}
