namespace Game.Tests.Screens;

using Engine.Core;
using Engine.Diagnostics;
using Engine.Rendering;
using Game.Screens;
using Game.Tests.Support;

public sealed class GamesListTests
{
    /// <summary>
    /// Compares the whole log text, so a message with anything added to it is not counted.
    /// </summary>
    private static int Logged(GameFixture game, string text) => game.Host.Log.Recent.Count(e => e.Text == text);

    /// <summary>
    /// Running out of time does not fail the test here; the loop just ends, and the assertions
    /// after the call have to notice. The short sleep leaves time for downloads between frames.
    /// </summary>
    private static void RunUntil(GameFixture game, Func<bool> done, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < until)
        {
            game.Host.RunFrame();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// The numbers are the games parsed, the entries logged as too short and the entries logged for
    /// a wrong field count. A rejected entry is logged under one of the two: "Game@Icon%" gives a
    /// field count error for its two fields and a too-short entry for the empty rest. A bad entry
    /// does not stop the ones after it.
    /// </summary>
    [Theory]
    // name, icon, package; a trailing "%" is one more (empty) entry, logged and skipped.
    [InlineData("Game One@A1@P1%Game Two@A2@P2", 2, 0, 0)]
    [InlineData("Game One@A1@P1%Game Two@A2@P2%", 2, 1, 0)]
    [InlineData("Game One@A1@P1@extra%Game Two@A2@P2", 1, 0, 1)]
    [InlineData("a@b%Game Two@A2@P2", 1, 1, 0)]
    [InlineData("no fields here%Game Two@A2@P2", 1, 1, 0)]
    [InlineData("Game@Icon%", 0, 1, 1)]
    [InlineData("", 0, 1, 0)]
    public void Parse_SkipsMalformedEntriesWithTheirLogs(string text, int games, int shortLogs, int fieldLogs)
    {
        using var game = new GameFixture(startScene: "sceneLoader");
        var parsed = GamesListFile.Parse(text, 3);
        Assert.Equal(games, parsed.Count);
        Assert.Equal(shortLogs, Logged(game, GamesListFile.EntryTooShortLog));
        Assert.Equal(fieldLogs, Logged(game, GamesListFile.WrongFieldCountLog));
    }

    [Fact]
    public void Parse_TrimsLineFeedsAndSpacesOnly_AndBuildsTheStoreLink()
    {
        using var game = new GameFixture(startScene: "sceneLoader");
        var parsed = GamesListFile.Parse("\n  Game One @ http://x/a.png\n@ com.studio.one \n%\nGame Two\r@A2@P2", 3);
        // The line feeds and spaces around the fields are gone, and the package name has become a
        // market link.
        Assert.Equal(("Game One", "http://x/a.png", "market://details?id=com.studio.one"), parsed[0]);
        // A carriage return stays.
        Assert.Equal("Game Two\r", parsed[1].Name);
        Assert.Equal("market://details?id=P2", parsed[1].MarketUrl);
    }

    [Fact]
    public void DistanceVariant_ListsTheGamesWithTheirIcons_OnlyNextToTheKiosk_AndOpensTheStore()
    {
        using var files = new StudioFiles()
            .Add("/icons/one.png", "image/png", StudioFiles.Png)
            .Add("/icons/three.png", "image/png", StudioFiles.Png);
        // The list is added after the icons because its text needs the server's address.
        // missing.png is never added, so the middle game's icon fails to load.
        files.Text(GamesListFile.Path, $"Sky One@{files.Host}/icons/one.png@com.studio.one%\nBroken Icon@{files.Host}/icons/missing.png@com.studio.two%\nSea Three@{files.Host}/icons/three.png@com.studio.three%");
        ListOfMyGoogleGamesByDist? list = null;
        using var game = new GameFixture(new TestGame().With("Tests/kiosk", () =>
        {
            var o = new SceneObject("Kiosk");
            o.Transform.Position = new Vector3(10, 0, 0);
            list = o.Add<ListOfMyGoogleGamesByDist>(l => l.URL_info = files.Host + GamesListFile.Path);
        }), startScene: "kiosk");
        // Downloads finish in any order, so the wait covers all the outcomes: three rows, two
        // icons and one logged failure.
        RunUntil(game, () => list!.applicationsList.Count == 3 && list.applicationsList.Count(a => a.screenTexture is not null) == 2
                             && game.Host.Log.Recent.Any(e => e.Text.StartsWith("MyError = ", StringComparison.Ordinal)));

        Assert.Equal(new[] { "Sky One", "Broken Icon", "Sea Three" }, list!.applicationsList.Select(a => a.name));
        Assert.Null(list.applicationsList[1].screenTexture);
        Assert.Single(game.Host.Log.Recent, e => e.Text.StartsWith("MyError = ", StringComparison.Ordinal));
        game.Host.RunFrame();
        // No object named Player exists yet, so the list stays inactive and draws nothing although
        // its data is complete.
        Assert.False(list.IsActive);
        Assert.DoesNotContain("Sky One", game.Host.Drawn.Texts());

        var player = new SceneObject("Player");
        // The kiosk is at x = 10, so the player is 0.8 away and the list opens. At 8.9 further
        // down the distance is 1.1 and it closes, which puts the limit between the two.
        player.Transform.Position = new Vector3(9.2f, 0, 0);
        game.Host.RunFrames(2);
        Assert.True(list.IsActive);
        var texts = game.Host.Drawn.Texts().ToList();
        Assert.Contains("Sky One", texts);
        Assert.Contains("Broken Icon", texts);
        // Two icons drawn over the left end of their rows; the broken one has none. 720 px: a unit is 7.2 px, a row 108.
        var icons = game.Host.Drawn.Overlay.Where(o => o.Texture is { Width: 2, Height: 3 }).ToList();
        Assert.Equal(2, icons.Count);
        // Three rows of 108 px with 14 px spacing make a height of 366; the width stays 0.
        Assert.Equal(new Vector2(0, 3 * (14 + 108)), list.ScrollList.scrollArea);

        // The first row's button, inside the scroll view that starts 6 px into the list (the list's top is 0.5 + 7 units).
        var top = (int)(7.2f * 0.5f + 50) + 6;
        game.Host.Click(640, top + 50);
        Assert.Equal(["market://details?id=com.studio.one"], game.Host.OpenedUrls);

        player.Transform.Position = new Vector3(8.9f, 0, 0);
        game.Host.RunFrames(2);
        Assert.False(list.IsActive);
        Assert.DoesNotContain("Sky One", game.Host.Drawn.Texts());
    }

    [Fact]
    public void OlderVariant_ListsEveryGameInRowsOfOneHeight_IconOrNot_OpensTheStore_AndBackRaisesItsEvent()
    {
        using var files = new StudioFiles();
        files.Text(GamesListFile.Path, $"Slow One@{files.Host}/icons/slow.png@p.one%Two@{files.Host}/icons/two.png@p.two");
        files.Add("/icons/two.png", "image/png", StudioFiles.Png);
        ListOfMyGoogleGames? list = null;
        var back = 0;
        using var game = new GameFixture(new TestGame().With("Tests/full", () =>
        {
            list = new SceneObject("List").Add<ListOfMyGoogleGames>(l =>
            {
                l.URL_info = files.Host + GamesListFile.Path;
                l.IsActive = true;
            });
            list.EventButtonPressd_Back += () => back++;
        }), startScene: "full");
        RunUntil(game, () => list!.applicationsList.Count == 2 && list.applicationsList[1].screenTexture is not null
                             && game.Host.Log.Recent.Any(e => e.Text.StartsWith("MyError = ", StringComparison.Ordinal)));
        game.Host.RunFrame();
        Assert.Equal(ListOfMyGoogleGames.EnListState.LOADED, list!.listState);
        var texts = game.Host.Drawn.Texts().ToList();
        Assert.Contains("Slow One", texts);
        Assert.Contains("Two", texts);
        // Two rows, 13 units (93 px at 1280 x 720) high and 2 units (14 px) apart, whichever icons came.
        Assert.Equal(new Vector2(0, 2 * 93 + 14), list.ScrollList.scrollArea);

        // The second row, inside the view's 6 px inset.
        var view = list.ListRect;
        game.Host.Click(view.Center.X, view.Y + 6 + 93 + 14 + 40);
        Assert.Equal(["market://details?id=p.two"], game.Host.OpenedUrls);
        game.Host.Click(list.BackRect.Center.X, list.BackRect.Center.Y);
        Assert.Equal(1, back);
    }

    [Fact]
    public void ListThatCannotBeFetched_IsLogged_AndTheListStaysEmpty()
    {
        ListOfMyGoogleGamesByDist? list = null;
        using var game = new GameFixture(new TestGame().With("Tests/kiosk", () =>
            list = new SceneObject("Kiosk").Add<ListOfMyGoogleGamesByDist>(l => l.URL_info = "http://127.0.0.1:9" + GamesListFile.Path)), startScene: "kiosk");
        RunUntil(game, () => game.Host.Log.Recent.Any(e => e.Level == LogLevel.Warning && e.Text.Contains("127.0.0.1:9", StringComparison.Ordinal)));
        Assert.Contains(game.Host.Log.Recent, e => e.Level == LogLevel.Warning && e.Text.Contains("127.0.0.1:9", StringComparison.Ordinal));
        Assert.Empty(list!.applicationsList);
    }

    /// <summary>
    /// Accepted package names contain letters, digits, underscores and dots. An empty id, a leading
    /// dot, an extra parameter or a market page other than details is refused, as are the other
    /// schemes.
    /// </summary>
    [Theory]
    [InlineData("market://details?id=com.studio.one", true)]
    [InlineData("market://details?id=com.studio_one.Two2", true)]
    [InlineData("https://store.vessa-game.example/store/apps/details?id=x", true)]
    [InlineData("market://details?id=", false)]
    [InlineData("market://details?id=com.one&referrer=x", false)]
    [InlineData("market://search?q=vessa", false)]
    [InlineData("market://details?id=.hidden", false)]
    [InlineData("intent://details?id=com.studio.one", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    public void UrlOpener_AllowsStoreLinks_AndStillRefusesOtherSchemes(string url, bool opened)
    {
        using var game = new GameFixture(startScene: "sceneLoader");
        Engine.Application.AppInfo.OpenUrl(url);
        Assert.Equal(opened, game.Host.OpenedUrls.Contains(url));
        // A link is either opened or logged as refused, never both and never neither.
        Assert.Equal(!opened, game.Host.Log.Recent.Any(e => e.Text.StartsWith("OpenUrl refused", StringComparison.Ordinal)));
    }
}
