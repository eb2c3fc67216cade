/*
 * Runs the game's statistics service in a headless host and reads what reached the server's store.
 * The target address is static state, so the tests point it at the fixture's port before sending
 * and DisposeAsync puts the old value back. Sending only starts an upload; the tests then run
 * frames until the server shows the expected result or ten seconds pass. The last test needs no
 * host and checks only how the address option is parsed.
 */
namespace Server.Tests;

using Engine.Application;
using Engine.Hosting;
using Game.Services;
using Server.Tests.Support;

/// <summary>The game's own statistics service against the real endpoint.</summary>
public sealed class GameStatisticsTests : IAsyncLifetime
{
    /// <summary>
    /// Read when the test object is created, before a test body can change the static value.
    /// </summary>
    private readonly string _host = StatisticsSettings.Host;
    private WebFixture _web = null!;

    public async Task InitializeAsync() => _web = await WebFixture.StartAsync();

    public async Task DisposeAsync()
    {
        StatisticsSettings.Host = _host;
        await _web.DisposeAsync();
    }

    [Fact]
    public void GameRecords_ArriveInOrder_Verbatim()
    {
        StatisticsSettings.Host = $"http://127.0.0.1:{_web.Web.Port}";
        using var host = new HeadlessHost(new StatisticsOnlyGame(), new EngineOptions { DataFolder = Path.Combine(_web.Folder, "game") });
        StatisticService.I.SendStats("SceneLoaded: Level2");
        StatisticService.I.SendStats("Ann: <b>hi</b> & x'); DROP TABLE records;--");

        // Uploads complete on other threads: frames run until they are in or real time runs out.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (_web.Store.Count() < 2 && DateTime.UtcNow < until)
        {
            host.RunFrame();
            Thread.Sleep(2);
        }

        // Latest returns the newest record first, so the expected order is the reverse of the
        // sending order.
        Assert.Equal(
            new[] { "Vessa; test; 0: Ann: <b>hi</b> & x'); DROP TABLE records;--", "Vessa; test; 0: SceneLoaded: Level2" },
            _web.Store.Latest(10).Select(r => r.Data));
    }

    [Fact]
    public async Task RecordsRefusedOverTheRate_AreLoggedAndDropped_AndTheNextOnesStillGo()
    {
        var clock = new ManualClock();
        // One token, refilled at one per second of the manual clock. With the clock still, "first"
        // is stored and the next two are refused.
        await using var limited = await WebFixture.StartAsync(burst: 1, perMinute: 60, time: clock);
        StatisticsSettings.Host = $"http://127.0.0.1:{limited.Web.Port}";
        using var host = new HeadlessHost(new StatisticsOnlyGame(), new EngineOptions { DataFolder = Path.Combine(limited.Folder, "game") });
        void RunUntil(Func<bool> done)
        {
            var until = DateTime.UtcNow.AddSeconds(10);
            while (!done() && DateTime.UtcNow < until)
            {
                host.RunFrame();
                Thread.Sleep(2);
            }
        }

        foreach (var text in new[] { "first", "second", "third" }) StatisticService.I.SendStats(text);
        // Waits for both ends: the server's count and the 429 in the game's own log.
        RunUntil(() => limited.Web.RefusedOverRate == 2 && host.Runtime.Log.Contains("HTTP 429"));
        clock.Advance(TimeSpan.FromSeconds(1));
        StatisticService.I.SendStats("fourth");
        RunUntil(() => limited.Store.Count() == 2);

        // Cuts at the first ": " only, so "Vessa; test; 0: fourth" gives "fourth".
        Assert.Equal(new[] { "fourth", "first" }, limited.Store.Latest(10).Select(r => r.Data.Split(": ", 2)[1]));
        Assert.Equal(2, limited.Web.RefusedOverRate);
        Assert.True(host.Runtime.Log.Contains("HTTP 429"));
    }

    [Theory]
    [InlineData(null, true, "http://127.0.0.1:5080")]
    [InlineData("https://stats.example.org:8443/", true, "https://stats.example.org:8443")]
    [InlineData(" http://10.0.0.5:5080 ", true, "http://10.0.0.5:5080")]
    [InlineData("ftp://stats.example.org", false, "http://127.0.0.1:5080")]
    [InlineData("stats.example.org", false, "http://127.0.0.1:5080")]
    public void StatsHostSetting_PointsTheGameAtAnotherServer_OnlyWhenItIsAnHttpAddress(string? value, bool accepted, string host)
    {
        // A known starting value, so the refused rows can show that Host was left alone.
        StatisticsSettings.Host = "http://127.0.0.1:5080";
        var options = new Dictionary<string, string>();
        // A null row leaves the option out altogether, which counts as accepted and changes
        // nothing.
        if (value is not null) options[StatisticsSettings.OptionName] = value;

        Assert.Equal(accepted, StatisticsSettings.TryApplyOption(options));
        Assert.Equal(host, StatisticsSettings.Host);
    }
}
