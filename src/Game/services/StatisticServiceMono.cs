namespace Game.Services;

/// <summary>Reports every scene load and unload to the statistics service, from its start on.</summary>
public sealed class StatisticServiceMono : Component
{
    private StatisticService? Statistics { get; set; }

    protected override void OnStarted()
    {
        Statistics = StatisticService.I;
        var statistics = Statistics;
        // Never removed: they go on reporting after this scene has gone, as the service does.
        Stage.Loaded += scene => statistics.SendStats("SceneLoaded: " + scene.Name);
        Stage.Unloaded += scene => statistics.SendStats("SceneUnloaded: " + scene.Name);
    }
}
