/*
 * Runs the game's own screens against the server's studio pages, covering the games list with its
 * icons, the banner, and players' letters. A test builds its screen in an extra scene, runs frames
 * until the download or upload has finished, and then compares the game's state with the server's
 * content or store. The server address is static, set to the fixture's port before each test and
 * restored afterwards. The remaining tests call the endpoints or the address check directly,
 * without a game.
 */
namespace Server.Tests;

using System.Net;
using Engine;
using Engine.Application;
using Engine.Core;
using Engine.Hosting;
using Game.Screens;
using Game.Services;
using Server.Tests.Support;
using Server.Web;

/// <summary>The games list, banners and letters over loopback, fetched and posted by the game's own screens.</summary>
public sealed class StudioServicesTests : IAsyncLifetime
{
    /// <summary>
    /// Saved before InitializeAsync overwrites the static value.
    /// </summary>
    private readonly string _host = StatisticsSettings.Host;
    private WebFixture _web = null!;

    public async Task InitializeAsync()
    {
        _web = await WebFixture.StartAsync();
        StatisticsSettings.Host = $"http://127.0.0.1:{_web.Web.Port}";
    }

    public async Task DisposeAsync()
    {
        StatisticsSettings.Host = _host;
        // Another static setting, which would otherwise carry over into later tests.
        HaveAProblem_Settings.UrlPHP_sendEmail = "";
        await _web.DisposeAsync();
    }

    /// <summary>The real game with one more scene, started in it.</summary>
    private sealed class ScreensGame(Action build) : IGame
    {
        public string ProductName => "Vessa";
        public string VersionText => "test";
        public string FirstScene => "Tests/screens";
        public string DefaultTour => "";

        public void Configure(EngineRuntime runtime)
        {
            // The real game's setup runs first, so its services are in place when the added scene
            // is built.
            new Game.App.VessaGame().Configure(runtime);
            runtime.Scenes.Register(FirstScene, build);
        }
    }

    /// <summary>
    /// The caller must dispose the host. Its data goes under the fixture's folder, and the language
    /// is fixed so that the result does not depend on the machine.
    /// </summary>
    private HeadlessHost Game(Action build) =>
        new(new ScreensGame(build), new EngineOptions { DataFolder = Path.Combine(_web.Folder, "game"), Language = SystemLanguage.English });

    /// <summary>
    /// Running out of time is not reported here, so callers must assert the result afterwards. The
    /// short sleep gives network work on other threads time to finish.
    /// </summary>
    private static void RunUntil(HeadlessHost host, Func<bool> done, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < until)
        {
            host.RunFrame();
            Thread.Sleep(2);
        }
    }

    [Fact]
    public async Task DefaultGamesList_ReachesTheGame_WithEveryIcon()
    {
        ListOfMyGoogleGamesByDist? list = null;
        // The scene's build action assigns the list, and the wait below reads it before running a
        // frame, so the host must have built the scene by the time it is constructed.
        using (var host = Game(() => list = new SceneObject("Kiosk").Add<ListOfMyGoogleGamesByDist>()))
        {
            RunUntil(host, () => list!.applicationsList.Count == 4 && list.applicationsList.All(a => a.screenTexture is not null));
            Assert.Equal(DefaultStudioContent.Games.Select(g => g.Name), list!.applicationsList.Select(a => a.name));
            Assert.Equal(DefaultStudioContent.Games.Select(g => "market://details?id=" + g.Package), list.applicationsList.Select(a => a.marketURL));
            Assert.All(list.applicationsList, a => Assert.Equal((128, 128), (a.screenTexture!.Width, a.screenTexture.Height)));
            Assert.DoesNotContain(host.Log.Recent, e => e.Level == Engine.Diagnostics.LogLevel.Error);
        }

        // The operator's edit is served as it is; names that reach outside the folder are not.
        var content = _web.Web.Studio.Content;
        // The braces are literal text in the file; the server replaces {host} with its own address
        // and port when it answers.
        await File.WriteAllTextAsync(content.ListFile, "Only One@{host}/google_play/list_of_games/icons/featherrace.png@com.x.one");
        Assert.Equal($"Only One@http://127.0.0.1:{_web.Web.Port}/google_play/list_of_games/icons/featherrace.png@com.x.one",
            await _web.Client.GetStringAsync(StudioContent.ListPath));
        // %2F is an encoded slash, which keeps the client from resolving the dots itself, so the
        // server has to refuse the name. The other two are a name with a wrong ending and an icon
        // that does not exist.
        foreach (var name in new[] { "..%2Fstats.db", "..%2F..%2Fdb%2Fstats.db", "featherrace.PNG.png.txt", "missing.png" })
        {
            using var response = await _web.Client.GetAsync(StudioContent.IconsPath + name);
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        }
    }

    [Fact]
    public void GameBanner_IsLoadedFromTheServer()
    {
        using var host = Game(() => { });
        host.RunFrame();
        AdsServ.Singleton.Run();
        var view = SceneObject.FindComponent<Game.Platform.BannerViewMono>()!.view!;
        // Ends on either outcome, so a failed load shows up at once in the next assertion.
        RunUntil(host, () => view.LoadsSucceeded + view.LoadsFailed > 0);
        Assert.Equal(1, view.LoadsSucceeded);
        Assert.True(view.Visible);
        Assert.Equal((640, 100), (view.Picture!.Width, view.Picture.Height));
    }

    [Fact]
    public async Task Letter_FromTheBugReportScreen_IsStoredWithItsArrivalTime_AndListedEscaped()
    {
        HaveAProblem? screen = null;
        using var host = Game(() => screen = new SceneObject("HaveAProblem").Add<HaveAProblem>());
        host.RunFrame();
        // Mixes HTML, an SQL fragment and a line break, so one letter tests both storing unchanged
        // and escaping on the page.
        const string letter = "The <b>wings</b> fold & won't open'); DROP TABLE letters;--\nSecond line";
        // Puts the screen in its writing state directly, without going through the menus.
        screen!.en_curentState = HaveAProblem.EN_curentState.WRITE_MESSAGE_WINDOW;
        screen.input = letter;
        // A second of slack on each side of the stored arrival time.
        var before = DateTime.UtcNow.AddSeconds(-1);
        screen.Send();
        RunUntil(host, () => screen.en_curentState == HaveAProblem.EN_curentState.MESAGE_WAS_SENT);

        var stored = Assert.Single(_web.Web.Studio.Letters!.Latest(10));
        Assert.Equal((letter, "Vessa test"), (stored.Letter, stored.Game));
        Assert.InRange(stored.ReceivedUtc, before, DateTime.UtcNow.AddSeconds(1));
        var page = await _web.Client.GetStringAsync(StudioServices.LettersPagePath);
        Assert.Contains("The &lt;b&gt;wings&lt;/b&gt; fold &amp; won&#39;t open&#39;); DROP TABLE letters;--\nSecond line", page, StringComparison.Ordinal);
        Assert.Contains(_web.Log, l => l.Contains("letter 1 stored, ", StringComparison.Ordinal));
        // The log records a letter's number but must not contain its text.
        Assert.DoesNotContain(_web.Log, l => l.Contains("wings", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("", HttpStatusCode.BadRequest)]
    [InlineData("   ", HttpStatusCode.BadRequest)]
    [InlineData("x", HttpStatusCode.OK)]
    [InlineData("long", HttpStatusCode.RequestEntityTooLarge)]
    public async Task Letter_IsRefusedWhenBlankOrOverTheLimit(string letter, HttpStatusCode expected)
    {
        // Attribute arguments must be constants, so "long" stands for a text built here, one
        // character over the limit.
        if (letter == "long") letter = new string('я', StudioServices.MaxLetterChars + 1);
        using var response = await _web.Client.PostAsync(StudioServices.LetterPath,
            new FormUrlEncodedContent([KeyValuePair.Create("letter", letter)]));
        Assert.Equal(expected, response.StatusCode);
        // A refused letter must leave no row behind.
        Assert.Equal(expected == HttpStatusCode.OK ? 1 : 0, _web.Web.Studio.Letters!.Count());
    }

    [Fact]
    public async Task LettersPage_AnswersOnThisMachine()
    {
        using var near = await _web.Client.GetAsync(StudioServices.LettersPagePath);
        Assert.Equal(HttpStatusCode.OK, near.StatusCode);
    }

    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("127.4.5.6", true)]
    [InlineData("::1", true)]
    [InlineData("::ffff:127.0.0.1", true)]
    [InlineData("192.0.2.2", false)]
    [InlineData("::ffff:192.0.2.2", false)]
    [InlineData("2001:db8::1", false)]
    public void OperatorPages_TellThisMachineFromOthers(string address, bool local)
    {
        Assert.Equal(local, StudioWeb.IsLoopback(IPAddress.Parse(address)));
    }

    [Fact]
    public async Task Letters_FromOneAddress_AreHeldToTheRate()
    {
        var answers = new List<HttpStatusCode>();
        // One post more than the burst, so only the last is refused, and the store's count shows
        // that it was not kept.
        for (var i = 0; i < StudioServices.LetterBurst + 1; i++)
        {
            using var response = await _web.Client.PostAsync(StudioServices.LetterPath,
                new FormUrlEncodedContent([KeyValuePair.Create("letter", $"letter {i}")]));
            answers.Add(response.StatusCode);
        }
        Assert.All(answers.Take(StudioServices.LetterBurst), a => Assert.Equal(HttpStatusCode.OK, a));
        Assert.Equal(HttpStatusCode.TooManyRequests, answers[^1]);
        Assert.Equal(StudioServices.LetterBurst, _web.Web.Studio.Letters!.Count());
    }
}
