/*
 * Checks how game statistics are queued, stamped and posted, using a local FormSink as the server
 * and a two-scene test game whose scene "a" holds the service. A test points the static
 * StatisticsSettings.Host at the sink or at an unreachable port, starts the game, sends records,
 * then runs frames until the outcome shows. Uploads finish on other threads, so waiting goes by
 * real time while the records carry game time.
 */
namespace Game.Tests.Services;

using Engine.Core;
using Game.Services;
using Game.Tests.Support;

public sealed class StatisticServiceTests : IDisposable
{
    /// <summary>
    /// The host setting is static and outlives a test. xUnit builds a new instance for each test,
    /// so the value is saved here before the test changes it and put back by Dispose.
    /// </summary>
    private readonly string _host = StatisticsSettings.Host;

    public void Dispose() => StatisticsSettings.Host = _host;

    private static GameFixture Game(bool development = false) =>
        new(new TestGame().With("Tests/a", () => new SceneObject("Stats").Add<StatisticServiceMono>()).With("Tests/b", () => new SceneObject("B")),
            startScene: "a", development: development);

    /// <summary>Frames until the condition holds or real time runs out; uploads finish on other threads.</summary>
    private static void RunUntil(GameFixture game, Func<bool> done, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < until)
        {
            game.Host.RunFrame();
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void ThreeRecordsInOneFrame_ArriveInOrder_OneAtATime()
    {
        using var sink = new FormSink(TimeSpan.FromMilliseconds(60));
        StatisticsSettings.Host = sink.Host;
        using var game = Game();
        // Fifty frames at 60 a second are about 0.83 s, so the whole-seconds field of the three
        // records is still 0.
        game.Host.RunFrames(50);
        StatisticService.I.SendStats("one");
        StatisticService.I.SendStats("two");
        StatisticService.I.SendStats("three");
        RunUntil(game, () => sink.Received.Count >= 3);
        Assert.Equal(new[] { "Vessa; 1.23; 0: one", "Vessa; 1.23; 0: two", "Vessa; 1.23; 0: three" }, sink.Received.Select(r => r.Data));
        Assert.All(sink.Received, r => Assert.Equal("/zelto/recordStats.php", r.Path));
        Assert.Equal(1, sink.MostAtOnce);
    }

    /// <summary>
    /// Loading "b" goes through the sceneLoader scene, which makes four records. The first two are
    /// stamped at 0.99 s, cut to 0 and not rounded to 1; one more frame of 1/60 s brings the clock
    /// to about 1.007 s, so the last two say 1.
    /// </summary>
    [Fact]
    public void SceneChanges_AreReportedWithTheSceneNamesAndWholeSeconds()
    {
        using var sink = new FormSink();
        StatisticsSettings.Host = sink.Host;
        using var game = Game();
        // The load happens at the end of the eleventh frame, 0.99 s in: the time field is "0".
        game.Host.FrameDuration = 0.09f;
        game.Host.RunFrames(10);
        // The global:: prefix is needed because plain Game means the fixture method inside this
        // class.
        global::Game.App.SceneLoader.LoadScene("b");
        game.Host.RunFrame();
        game.Host.FrameDuration = 1f / 60f;
        RunUntil(game, () => sink.Received.Count >= 4);
        Assert.Equal("Vessa; 1.23; 0: SceneUnloaded: a", sink.Received[0].Data);
        Assert.Equal("Vessa; 1.23; 0: SceneLoaded: sceneLoader", sink.Received[1].Data);
        Assert.Equal("Vessa; 1.23; 1: SceneUnloaded: sceneLoader", sink.Received[2].Data);
        Assert.Equal("Vessa; 1.23; 1: SceneLoaded: b", sink.Received[3].Data);
    }

    [Fact]
    public void UnreachableEndpoint_DropsEveryRecord_WarnsOncePerOutage_AndAgainAfterTheServerAnswered()
    {
        StatisticsSettings.Host = "http://127.0.0.1:9";
        using var game = Game();
        int Warnings() => game.Host.Log.Recent.Count(e => e.Level == Engine.Diagnostics.LogLevel.Warning && e.Text.Contains("127.0.0.1:9", StringComparison.Ordinal));
        for (var i = 0; i < 15; i++) StatisticService.I.SendStats("lost " + i);
        RunUntil(game, () => StatisticService.I.QueuedCount == 0);
        // Extra frames give a surplus warning the chance to appear before the count is checked:
        // fifteen lost records must add up to one.
        game.Host.RunFrames(30);
        Assert.Equal(0, StatisticService.I.QueuedCount);
        Assert.Equal(1, Warnings());

        using var sink = new FormSink();
        StatisticsSettings.Host = sink.Host;
        StatisticService.I.SendStats("back");
        RunUntil(game, () => sink.Received.Count >= 1);
        // How many frames RunUntil needed depends on real time, so the seconds field cannot be
        // foretold and just the end of the record is compared.
        Assert.EndsWith(": back", Assert.Single(sink.Received).Data);
        // The sink has the record before the game has seen its answer, which arrives on a later frame.
        const string back = "The statistics server answers again; 15 records were dropped.";
        RunUntil(game, () => game.Host.Log.Contains(back));
        Assert.True(game.Host.Log.Contains(back));

        StatisticsSettings.Host = "http://127.0.0.1:9";
        StatisticService.I.SendStats("lost again");
        StatisticService.I.SendStats("lost once more");
        // The warning can come while the second record still waits, so an empty queue is required
        // too. Two more losses then raise the total from 1 to 2, not to 3.
        RunUntil(game, () => Warnings() >= 2 && StatisticService.I.QueuedCount == 0);
        game.Host.RunFrames(30);
        Assert.Equal(2, Warnings());
    }

    [Fact]
    public void DevelopmentBuild_LogsTheRecordAndPostsNothing()
    {
        using var sink = new FormSink();
        StatisticsSettings.Host = sink.Host;
        using var game = Game(development: true);
        // Three frames of 0.33 s make 0.99 s, which keeps the expected seconds field at 0.
        game.Host.FrameDuration = 0.33f;
        game.Host.RunFrames(3);
        StatisticService.I.SendStats("quiet");
        game.Host.RunFrames(20);
        Assert.True(game.Host.Log.Contains("Analytics > Vessa; 1.23; 0: quiet"));
        Assert.Equal(0, StatisticService.I.QueuedCount);
        // A wrongly sent upload would travel on another thread in real time, so real time has to
        // pass before an empty sink proves anything.
        Thread.Sleep(100);
        Assert.Empty(sink.Received);
    }
}
