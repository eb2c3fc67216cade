namespace Bench;

using Engine;
using Engine.Core;
using Engine.Hosting;
using Engine.Scenes;
using Game.App;
using Game.Scenes;

/// <summary>The game itself, with a flying local player added to the world scene (and a frame counter in the window).</summary>
public sealed class WorldBenchGame : IGame
{
    private readonly VessaGame _game = new();
    private readonly double _windowSeconds;
    private readonly WorldBareLoop? _replay;

    /// <param name="windowSeconds">Above zero: uncapped frames, counted for that long after a warm-up, then quit.</param>
    public WorldBenchGame(double windowSeconds = 0) => _windowSeconds = windowSeconds;

    /// <param name="replay">Takes frames the window draws, to be replayed by the bare loop after the run.</param>
    internal WorldBenchGame(double windowSeconds, WorldBareLoop replay) : this(windowSeconds) => _replay = replay;

    public string ProductName => _game.ProductName;
    public string VersionText => _game.VersionText;
    public string FirstScene => WorldScene.Path;
    public string DefaultTour => "";
    public DrawFrameCounter? Counter { get; private set; }

    /// <summary>Set before the run: the game's and the bare loop's frames taken in turns in the window.</summary>
    internal WorldInterleave? Interleave { get; set; }

    /// <summary>When the window's count may start (after its warm-up): once the remote players are all in, say.</summary>
    public Func<bool>? CountFrom { get; set; }

    public void Configure(EngineRuntime runtime)
    {
        _game.Configure(runtime);
        if (_windowSeconds > 0)
        {
            runtime.TargetFrameRate = 0;
            runtime.VSyncCount = 0;
        }
        runtime.Scenes.Loaded += OnLoaded;
    }

    private void OnLoaded(Scene scene)
    {
        if (scene.Name != "winds_replacement") return;
        var bench = new SceneObject("World bench");
        bench.Add<WorldBenchFlyer>();
        if (_windowSeconds > 0) Counter = bench.Add<DrawFrameCounter>(c => { c.Seconds = _windowSeconds; c.Ready = CountFrom; });
        if (Interleave is { } turns)
        {
            turns.Counter = Counter;
            bench.Add(turns);
        }
        if (_replay is { } loop) bench.Add<WorldFrameKeeper>(k => { k.Loop = loop; k.Counter = Counter; });
    }
}
