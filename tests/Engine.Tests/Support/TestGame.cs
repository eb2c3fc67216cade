namespace Engine.Tests.Support;

using Engine.Hosting;

/// <summary>A game made only of the scenes a test builds; the first one listed is the first scene.</summary>
public sealed class TestGame : IGame
{
    private readonly (string Path, Action Build)[] _scenes;

    public TestGame(params (string Path, Action Build)[] scenes)
    {
        if (scenes.Length == 0) throw new ArgumentException("A test game needs a scene.", nameof(scenes));
        _scenes = scenes;
    }

    public string ProductName => "Vessa Engine Tests";
    public string VersionText => "0.0";
    public string FirstScene => _scenes[0].Path;
    public string DefaultTour => "";

    public void Configure(EngineRuntime runtime)
    {
        foreach (var (path, build) in _scenes) runtime.Scenes.Register(path, build);
    }
}
