namespace Server.Tests.Support;

using Engine;
using Engine.Hosting;

/// <summary>A game of one empty scene: enough for the game's statistics service to run in a headless host.</summary>
public sealed class StatisticsOnlyGame : IGame
{
    public const string ScenePath = "Tests/empty";

    public string ProductName => "Vessa";
    public string VersionText => "test";
    public string FirstScene => ScenePath;
    public string DefaultTour => "";

    public void Configure(EngineRuntime runtime) => runtime.Scenes.Register(ScenePath, () => { });
}
