namespace Server.Tests.Support;

using System.Reflection;
using Engine;
using Engine.Hosting;
using Game.Services;

/// <summary>A game of one empty scene: enough for the game's statistics service to run in a headless host.</summary>
public sealed class StatisticsOnlyGame : IGame
{
    public const string ScenePath = "Tests/empty";

    public string ProductName => "Vessa";
    public string VersionText => "test";
    public string FirstScene => ScenePath;
    public string DefaultTour => "";

    public void Configure(EngineRuntime runtime)
    {
        // The game forgets the service of an earlier run at the start of each one; without that a second host in
        // this process would queue its records on the first host's service, which no longer runs.
        typeof(StatisticService).GetMethod("ResetForNewRun", BindingFlags.NonPublic | BindingFlags.Static)!.Invoke(null, null);
        runtime.Scenes.Register(ScenePath, () => { });
    }
}
