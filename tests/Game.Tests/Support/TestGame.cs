namespace Game.Tests.Support;

using Engine;
using Engine.Hosting;
using Engine.Resources;
using Game.App;

/// <summary>The real game plus scenes a test builds for itself.</summary>
public sealed class TestGame : IGame
{
    private readonly VessaGame _game = new();
    private readonly List<(string Path, Action Build)> _extra = new();
    private readonly List<Action<AssetLibrary>> _assets = new();

    public string ProductName => _game.ProductName;
    public string VersionText => _game.VersionText;
    public string FirstScene { get; set; } = new VessaGame().FirstScene;
    public string DefaultTour => "";

    public TestGame With(string path, Action build)
    {
        _extra.Add((path, build));
        return this;
    }

    /// <summary>Changes to the game's resources, made after the game registered its own.</summary>
    public TestGame WithAssets(Action<AssetLibrary> change)
    {
        _assets.Add(change);
        return this;
    }

    public void Configure(EngineRuntime runtime)
    {
        _game.Configure(runtime);
        foreach (var (path, build) in _extra) runtime.Scenes.Register(path, build);
        foreach (var change in _assets) change(runtime.Assets);
    }
}
