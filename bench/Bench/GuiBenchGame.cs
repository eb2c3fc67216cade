namespace Bench;

using Engine;
using Engine.Core;
using Engine.Hosting;
using Game.App;

/// <summary>The game's resources and skin, with one scene holding the busy screen.</summary>
public sealed class GuiBenchGame : IGame
{
    private readonly VessaGame _game = new();

    public string ProductName => _game.ProductName;
    public string VersionText => _game.VersionText;
    public string FirstScene => "Bench/gui";
    public string DefaultTour => "";

    public void Configure(EngineRuntime runtime)
    {
        _game.Configure(runtime);
        runtime.Scenes.Register(FirstScene, () => new SceneObject("Screen").Add<GuiBenchScreen>());
    }
}
