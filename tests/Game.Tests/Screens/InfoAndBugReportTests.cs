/*
 * Drives the info screen and the bug-report screen through a headless game, clicking and tapping
 * keys at pixel positions and checking what was drawn, opened, logged or posted. The bug-report
 * tests start from Writing, which sets the posting address, starts the game and clicks through to
 * the letter window; PressSend then submits the letter. Delivery finishes in later frames, so
 * those tests go through RunUntil before looking at the outcome. The posting address is static
 * state shared between tests, and Dispose clears it after each one.
 */
namespace Game.Tests.Screens;

using System.Web;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Game.Localisation;
using Game.Screens;
using Game.Tests.Support;

public sealed class InfoAndBugReportTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and disposes it afterwards, so the static address
    /// that Writing sets does not carry over into the next test.
    /// </summary>
    public void Dispose() => HaveAProblem_Settings.UrlPHP_sendEmail = "";

    private static TestGame Game() => new();

    /// <summary>
    /// Returns when the condition holds or when real time is up, and does not fail by itself: the
    /// assertions after the call decide. The short sleep gives the network work on other threads
    /// time to finish between frames.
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

    [Fact]
    public void Info_OnAPhoneScreen_PlacesItsButtonsInUnits_AndOpensTheSocialPages()
    {
        // At 1080 pixels wide a unit is 10.8 px: 5 units are 54, 35 are 378, 15 are 162, and the
        // 2-unit gap of 21.6 is cut to 21.
        using var game = new GameFixture(Game(), startScene: "info", width: 1080, height: 1920);
        game.Host.RunFrames(2);
        var info = SceneObject.FindComponent<Info>()!;
        Assert.Equal((537, 162), (info.buttonPlayWidth, info.buttonPlayHeight));
        Assert.Equal([LocalizationServ.info.YOU_CAN_P_ON_SITE], info.infoList);
        var rects = game.Host.Drawn.Overlay.Select(o => o.Rect).ToList();
        // The play button ends exactly at the right and bottom edges, so its corner is the screen
        // size less its own size.
        Assert.Contains(new Rect(1080 - 537, 1920 - 162, 537, 162), rects);
        // 5 units in, 35 down; the second 15 + 2 units further.
        Assert.Contains(new Rect(54, 378, 1080 - 108, 162), rects);
        Assert.Contains(new Rect(54, 378 + 162 + 21, 1080 - 108, 162), rects);
        Assert.Contains(game.Host.Drawn.Overlay, o => o.Kind == OverlayKind.Text && o.Text == LocalizationServ.info.YOU_CAN_P_ON_SITE && o.Color == Color.Black);

        // Each click is 80 px below the top of a button 162 px high and halfway across the screen,
        // so it lands near the button's middle. The order of the clicks gives the order of the
        // addresses expected below.
        game.Host.Click(540, 378 + 80);
        game.Host.Click(540, 378 + 162 + 21 + 80);
        Assert.Equal([Info.FacebookUrl, Info.VkontakteUrl], game.Host.OpenedUrls);
    }

    [Theory]
    [InlineData("menu3D", "menu3D")]
    [InlineData("noSuchScene", "genreSeletion")]
    public void InfoPlay_GoesToItsScene_OrBackToTheGenderSelectionWhenTheBuildHasNone(string target, string expected)
    {
        using var game = new GameFixture(Game(), startScene: "info");
        // The target is replaced on the live component before the click, since the button reads it
        // when pressed.
        SceneObject.FindComponent<Info>()!.scenePlay = target;
        game.Host.RunFrames(2);
        game.Host.Click(1280 - 100, 720 - 40);
        game.Host.RunFrames(3);
        Assert.Equal(expected, game.ActiveScene);
        // One assertion serves both rows: for "menu3D" target and expected are equal, so the
        // message must be absent; for "noSuchScene" they differ, so it must be there.
        Assert.Equal(target != expected, game.Host.Log.Contains($"Scene '{target}' is not in the build; going to 'genreSeletion' instead."));
    }

    [Fact]
    public void Escape_LeavesInfoForTheVersionCheck_AndTheBugReportForTheLanguageChoice()
    {
        // The two halves use separate games, and the block disposes the first before the second
        // starts, so the scene lookups cannot meet objects of the other game.
        using (var game = new GameFixture(Game(), startScene: "info"))
        {
            game.Host.RunFrame();
            game.Host.TapKey(Key.Escape);
            game.Host.RunFrames(3);
            Assert.Equal("bundleVersionChecker", game.ActiveScene);
        }
        using (var game = new GameFixture(Game(), startScene: "haveAProblem"))
        {
            game.Host.RunFrame();
            game.Host.TapKey(Key.Escape);
            game.Host.RunFrame();
            game.Host.RunFrame();
            // Straight there, not through the loader scene.
            Assert.Equal("selectLanguarge", game.ActiveScene);
        }
    }

    /// <summary>The bug-report screen at 1280 × 720 (a unit is 7.2 px), moved on to the letter.</summary>
    private static (GameFixture Game, HaveAProblem Screen) Writing(string url)
    {
        // The address is set before the game starts, so the screen cannot begin with one left by
        // another test.
        HaveAProblem_Settings.UrlPHP_sendEmail = url;
        // The game is handed to the caller, who has to dispose it; the tests do so with a
        // discard-like using variable.
        var game = new GameFixture(Game(), startScene: "haveAProblem");
        game.Host.RunFrame();
        var screen = SceneObject.FindComponent<HaveAProblem>()!;
        Assert.Equal(HaveAProblem.EN_curentState.MAIN_ACTIVITY_OF_HAVE_PROBLEM, screen.en_curentState);
        Assert.Equal(LocalizationServ.bugReport.DESCRIBE_YOUR_PROBLEM, screen.input);
        // REPORT_BUGS: 40 units high, its bottom 18 units above the screen's.
        game.Host.Click(640, 720 - 18 * 7.2f - 100);
        Assert.Equal(HaveAProblem.EN_curentState.WRITE_MESSAGE_WINDOW, screen.en_curentState);
        return (game, screen);
    }

    /// <summary>
    /// Hits the button in the lower left corner, and works only in the letter window that Writing
    /// leads to. The tests read the delivery state straight after this call, without running a
    /// frame in between.
    /// </summary>
    private static void PressSend(GameFixture game) => game.Host.Click(100, 720 - 50);

    [Fact]
    public void Letter_IsPostedAsAFormField_AndThankedForOnlyOnceTheServerTookIt()
    {
        // The path has to be registered before sending: StudioFiles records the body of a POST
        // only for a path it knows, and answers others with 404.
        using var files = new StudioFiles().Text(HaveAProblem_Settings.Path, "ok");
        var (game, screen) = Writing(files.Host + HaveAProblem_Settings.Path);
        using var _ = game;

        // The prompt itself is no letter.
        PressSend(game);
        // The input still holds the DESCRIBE_YOUR_PROBLEM text checked in Writing, so sending is
        // refused although the field is not empty.
        Assert.Equal(HaveAProblem.EN_deliveryState.NOTHING_WRITTEN, screen.en_deliveryState);
        Assert.Contains(HaveAProblem.NothingWrittenText, game.Host.Drawn.Texts());

        // The ampersand, quotes, percent sign and Cyrillic letters would be garbled in a form body
        // that is not encoded. The 5000 letters at the end push the text past MaxLetterChars; the
        // slice below throws if the text is ever shorter than that limit.
        screen.input = "The wings do not open & the \"F\" button stays grey; ещё 100% " + new string('x', 5000);
        PressSend(game);
        Assert.Equal(HaveAProblem.EN_deliveryState.SENDING, screen.en_deliveryState);
        RunUntil(game, () => screen.en_curentState == HaveAProblem.EN_curentState.MESAGE_WAS_SENT);
        // RunUntil stops as soon as the state has changed, so one more frame is run to have the
        // thanks drawn.
        game.Host.RunFrame();

        // Single both requires exactly one post and returns it, so a letter sent twice fails here.
        var (path, body) = Assert.Single(files.Posted);
        Assert.Equal(HaveAProblem_Settings.Path, path);
        // Parsing undoes the form encoding, which lets the field be compared with the text as
        // typed, cut to the limit.
        var form = HttpUtility.ParseQueryString(body);
        Assert.Equal(screen.input[..HaveAProblem_Settings.MaxLetterChars], form[HaveAProblem_Settings.LetterField]);
        Assert.Equal("Vessa 1.23", form["game"]);
        Assert.Contains(LocalizationServ.bugReport.THANK_YOU, game.Host.Drawn.Texts());
        Assert.Equal("", HaveAProblem.KeptLetter);

        // Play leads on to the version check.
        game.Host.Click(1280 - 100, 720 - 50);
        game.Host.RunFrames(3);
        Assert.Equal("bundleVersionChecker", game.ActiveScene);
    }

    [Fact]
    public void UndeliveredLetter_IsSaidSo_AndKeptToSendAgain_EvenAfterLeaving()
    {
        // The test starts no server on this port, so the connection is expected to fail and the
        // letter to stay undelivered.
        var (game, screen) = Writing("http://127.0.0.1:9" + HaveAProblem_Settings.Path);
        using var _ = game;
        screen.input = "Lost letter";
        PressSend(game);
        RunUntil(game, () => screen.en_deliveryState == HaveAProblem.EN_deliveryState.NOT_DELIVERED);
        game.Host.RunFrame();

        // After a failure the screen stays in the letter window with the text in place, so the
        // player can press send again.
        Assert.Equal(HaveAProblem.EN_curentState.WRITE_MESSAGE_WINDOW, screen.en_curentState);
        Assert.Contains(HaveAProblem.NotDeliveredText, game.Host.Drawn.Texts());
        Assert.DoesNotContain(LocalizationServ.bugReport.THANK_YOU, game.Host.Drawn.Texts());
        Assert.Equal("Lost letter", screen.input);
        // Only the start of the message is compared, because the reason after it depends on the
        // network error.
        Assert.Contains(game.Host.Log.Recent, e => e.Text.StartsWith("HaveAProblem: the letter was not delivered: ", StringComparison.Ordinal));

        // The global:: prefix is needed because this class has a method named Game, which hides
        // the namespace of that name. Loading the scene again makes a new screen, so the letter
        // has to come from what was kept and not from the old component.
        global::Game.App.SceneLoader.LoadScene("haveAProblem");
        game.Host.RunFrames(3);
        Assert.Equal("Lost letter", SceneObject.FindComponent<HaveAProblem>()!.input);
    }
}
