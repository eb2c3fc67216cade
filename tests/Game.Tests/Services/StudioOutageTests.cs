namespace Game.Tests.Services;

using System.Net;
using System.Net.Sockets;
using Engine.Core;
using Engine.Diagnostics;
using Game.Screens;
using Game.Services;
using Game.Tests.Screens;
using Game.Tests.Support;

/// <summary>The studio's host away, there, away again and back: the log gets one line for each outage, whichever request meets it.</summary>
public sealed class StudioOutageTests : IDisposable
{
    private readonly string _host = StatisticsSettings.Host;

    public void Dispose() => StatisticsSettings.Host = _host;

    [Fact]
    public void EachOutage_IsOneWarning_AcrossStatisticsAndTheGamesList_AndEndsWithTheFirstAnswer()
    {
        var port = ClosedPort();
        StatisticsSettings.Host = $"http://127.0.0.1:{port}";
        using var game = new GameFixture(new TestGame().With("Tests/studio", () => new SceneObject("Stats").Add<StatisticServiceMono>()), startScene: "studio");
        var runner = new SceneObject("Runner").Add<Runner>();
        var aboutPort = () => game.Host.Log.Recent.Where(e => e.Level >= LogLevel.Warning && e.Text.Contains($"127.0.0.1:{port}", StringComparison.Ordinal)).ToList();
        var games = new List<string>();
        var icons = 0;

        // Nothing listens: the records and the list all fail, and only the first says so.
        Requests(game, runner, games, () => icons++, records: 3);
        var first = Assert.Single(aboutPort());
        Assert.Equal(LogLevel.Warning, first.Level);
        Assert.Empty(games);

        using (Studio.Start(port))
        {
            Requests(game, runner, games, () => icons++, records: 1, until: () => icons == 1);
            Assert.Equal(new[] { "One" }, games);
            Assert.True(game.Host.Log.Contains("The statistics server answers again; 3 records were dropped."));
            Assert.False(StudioOutage.IsDown);
        }

        // Gone again: a new outage, one new line, though the list now fails first.
        Requests(game, runner, games, () => icons++, records: 2, listFirst: true);
        Assert.Equal(2, aboutPort().Count);
        Assert.All(aboutPort(), e => Assert.Equal(LogLevel.Warning, e.Level));

        using (Studio.Start(port))
        {
            Requests(game, runner, games, () => icons++, records: 1, until: () => icons == 2);
            Assert.True(game.Host.Log.Contains("The statistics server answers again; 2 records were dropped."));
        }
        Assert.Equal(2, aboutPort().Count);
    }

    /// <summary>Posts records and fetches the list, and runs frames until all have been answered or have failed.</summary>
    private static void Requests(GameFixture game, Runner runner, List<string> games, Action icon, int records, bool listFirst = false, Func<bool>? until = null)
    {
        var list = default(Routine);
        if (listFirst) list = runner.Fetch(games, icon);
        for (var i = 0; i < records; i++) StatisticService.I.SendStats("record " + i);
        list ??= runner.Fetch(games, icon);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The records' last answer comes a frame after the queue empties.
        var quietFrames = 0;
        while (quietFrames < 5 && DateTime.UtcNow < deadline)
        {
            game.Host.RunFrame();
            Thread.Sleep(2);
            quietFrames = list.IsDone && StatisticService.I.QueuedCount == 0 && !StatisticService.I.Uploading && (until?.Invoke() ?? true) ? quietFrames + 1 : 0;
        }
        Assert.True(quietFrames >= 5, "the requests did not finish");
    }

    private static int ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private sealed class Runner : Component
    {
        public Routine Fetch(List<string> games, Action icon) =>
            StartRoutine(GamesListFile.Download(GamesListFile.DefaultUrl, 3, (name, _, _) =>
            {
                games.Add(name);
                return _ => icon();
            }));
    }

    /// <summary>The studio's host on a given port: a one-game list, its icon, and a 200 for every record.</summary>
    private static class Studio
    {
        public static StudioFiles Start(int port)
        {
            var studio = new StudioFiles(port);
            return studio.Text(GamesListFile.Path, $"One@{studio.Host}/icon.png@com.studio.one")
                .Add("/icon.png", "image/png", StudioFiles.Png)
                .Text(StatisticsSettings.Path, "");
        }
    }
}
