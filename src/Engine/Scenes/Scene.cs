namespace Engine.Scenes;

/// <summary>One load of a scene. Loading the same scene again gives a new instance.</summary>
public sealed class Scene
{
    internal Scene(SceneDefinition definition, int loadNumber)
    {
        Definition = definition;
        LoadNumber = loadNumber;
    }

    public SceneDefinition Definition { get; }
    public string Name => Definition.Name;
    public string Path => Definition.Path;
    public int BuildIndex => Definition.BuildIndex;

    /// <summary>Counts loads since start: 1 for the first scene.</summary>
    public int LoadNumber { get; }

    public override string ToString() => Name;
}
