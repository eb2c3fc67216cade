namespace Game.Tests.Screens;

using System.Web;
using Engine.Core;
using Engine.Application;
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
    public void Info_OnAPhoneScreen_ShowsItsTextAndButtonsOnOnePlate_AndOpensTheSocialPages()
    {
        using var game = new GameFixture(Game(), startScene: "info", width: 1080, height: 1920);
        game.Host.RunFrames(2);
        var info = SceneObject.FindComponent<Info>()!;
        Assert.Equal([LocalizationServ.info.YOU_CAN_P_ON_SITE], info.infoList);
        var layout = info.Layout;
        var text = Assert.Single(game.Host.Drawn.Overlay, o => o.Kind == OverlayKind.Text && o.Text == LocalizationServ.info.YOU_CAN_P_ON_SITE);
        Assert.True(layout.Content.Contains(text.Rect.Center));
        Assert.Equal((layout.ButtonWidth, layout.ButtonHeight), (info.buttonPlayWidth, info.buttonPlayHeight));

        Click(game, layout.Button(0, 0, 2));
        Click(game, layout.Button(0, 1, 2));
        Assert.Equal([Info.FacebookUrl, Info.VkontakteUrl], game.Host.OpenedUrls);
    }

    private static void Click(GameFixture game, Rect r) => game.Host.Click(r.Center.X, r.Center.Y);

    [Theory]
    [InlineData("menu3D", "menu3D")]
    [InlineData("noSuchScene", "genreSeletion")]
    public void InfoPlay_GoesToItsScene_OrBackToTheGenderSelectionWhenTheBuildHasNone(string target, string expected)
    {
        using var game = new GameFixture(Game(), startScene: "info");
        var info = SceneObject.FindComponent<Info>()!;
        info.scenePlay = target;
        game.Host.RunFrames(2);
        Click(game, info.Layout.Button(1, 0, 1));
        game.Host.RunFrames(3);
        Assert.Equal(expected, game.ActiveScene);
        Assert.Equal(target != expected, game.Host.Log.Contains($"Scene '{target}' is not in the build; going to 'genreSeletion' instead."));
    }

    [Fact]
    public void Escape_InARunStartedInInfoOrTheBugReport_GoesToTheGenderSelection()
    {
        foreach (var start in new[] { "info", "haveAProblem" })
        {
            using var game = new GameFixture(Game(), startScene: start);
            game.Host.RunFrame();
            game.Host.TapKey(Key.Escape);
            game.Host.RunFrames(3);
            Assert.Equal("genreSeletion", game.ActiveScene);
        }
    }

    /// <summary>The bug-report screen at 1280 × 720, its letter's field empty and given the keyboard.</summary>
    private static (GameFixture Game, HaveAProblem Screen) Writing(string url, SystemLanguage language = SystemLanguage.English)
    {
        HaveAProblem_Settings.UrlPHP_sendEmail = url;
        var game = new GameFixture(Game(), startScene: "haveAProblem", language: language);
        game.Host.RunFrames(2);
        var screen = SceneObject.FindComponent<HaveAProblem>()!;
        Assert.Equal("", screen.input);
        return (game, screen);
    }

    private static void PressSend(GameFixture game) => Click(game, SceneObject.FindComponent<HaveAProblem>()!.Layout.Button(0, 0, 2));

    [Fact]
    public void Prompt_ShowsGreyedInTheEmptyField_GoesOnTheFirstKey_AndTheLetterHoldsExactlyWhatWasTyped()
    {
        using var files = new StudioFiles().Text(HaveAProblem_Settings.Path, "ok");
        var (game, screen) = Writing(files.Host + HaveAProblem_Settings.Path);
        using var _ = game;
        var prompt = Assert.Single(game.Host.Drawn.Overlay, o => o.Kind == OverlayKind.Text && o.Text == LocalizationServ.bugReport.DESCRIBE_YOUR_PROBLEM);
        Assert.True(screen.FieldRect.Contains(prompt.Rect.Center));
        Assert.True(prompt.Color.A < 1f && prompt.Color.R < 1f, $"the prompt is drawn in {prompt.Color}, as typed text would be");

        game.Host.Type("Wings stay shut");
        game.Host.RunFrame();
        Assert.Equal("Wings stay shut", screen.input);
        Assert.DoesNotContain(LocalizationServ.bugReport.DESCRIBE_YOUR_PROBLEM, game.Host.Drawn.Texts());
        Assert.Equal(HaveAProblem.EN_curentState.WRITE_MESSAGE_WINDOW, screen.en_curentState);

        PressSend(game);
        RunUntil(game, () => screen.en_curentState == HaveAProblem.EN_curentState.MESAGE_WAS_SENT);
        var (_, body) = Assert.Single(files.Posted);
        Assert.Equal("Wings stay shut", HttpUtility.ParseQueryString(body)[HaveAProblem_Settings.LetterField]);
    }

    [Theory]
    [InlineData("", SystemLanguage.English, "The letter is empty: write about your problem first.")]
    [InlineData(" \n\t ", SystemLanguage.English, "The letter is empty: write about your problem first.")]
    [InlineData("", SystemLanguage.Russian, "Письмо пустое: сначала напишите о вашей проблеме.")]
    public void EmptyOrBlankLetter_IsRefusedWithAMessage_AndNothingIsSent(string typed, SystemLanguage language, string message)
    {
        using var files = new StudioFiles().Text(HaveAProblem_Settings.Path, "ok");
        var (game, screen) = Writing(files.Host + HaveAProblem_Settings.Path, language);
        using var _ = game;
        screen.input = typed;
        var send = screen.Layout.Button(0, 0, 2);
        PressSend(game);
        game.Host.RunFrame();
        Assert.Equal(HaveAProblem.EN_deliveryState.NOTHING_WRITTEN, screen.en_deliveryState);
        Assert.Contains(message, game.Host.Drawn.Texts());
        // The message takes room kept for it: Send and Play stay under the finger.
        Assert.Equal(send, screen.Layout.Button(0, 0, 2));
        // Long enough for a post to have arrived, had one been made.
        RunUntil(game, () => files.Asked.Count > 0, seconds: 0.5);
        Assert.Empty(files.Asked);
        Assert.NotEqual(HaveAProblem.EN_curentState.MESAGE_WAS_SENT, screen.en_curentState);
    }

    [Fact]
    public void Letter_IsPostedAsAFormField_AndThankedForOnlyOnceTheServerTookIt()
    {
        using var files = new StudioFiles().Text(HaveAProblem_Settings.Path, "ok");
        var (game, screen) = Writing(files.Host + HaveAProblem_Settings.Path);
        using var _ = game;

        screen.input = "The wings do not open & the \"F\" button stays grey; ещё 100% " + new string('x', 5000);
        PressSend(game);
        Assert.Equal(HaveAProblem.EN_deliveryState.SENDING, screen.en_deliveryState);
        RunUntil(game, () => screen.en_curentState == HaveAProblem.EN_curentState.MESAGE_WAS_SENT);
        game.Host.RunFrame();

        var (path, body) = Assert.Single(files.Posted);
        Assert.Equal(HaveAProblem_Settings.Path, path);
        var form = HttpUtility.ParseQueryString(body);
        Assert.Equal(screen.input[..HaveAProblem_Settings.MaxLetterChars], form[HaveAProblem_Settings.LetterField]);
        Assert.Equal("Vessa 1.23", form["game"]);
        Assert.Contains(LocalizationServ.bugReport.THANK_YOU, game.Host.Drawn.Texts());
        Assert.Equal("", HaveAProblem.KeptLetter);

        // Play leads on to the version check.
        Click(game, screen.Layout.Button(0, 0, 1));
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

    [Theory]
    [InlineData(SystemLanguage.English, "The server refused the letter")]
    [InlineData(SystemLanguage.Russian, "Сервер не принял письмо")]
    public void LetterTheServerRefusesForGood_IsSaidSoOnce_AndNotSentAgain(SystemLanguage language, string message)
    {
        using var files = new StudioFiles().Status(HaveAProblem_Settings.Path, 413);
        var (game, screen) = Writing(files.Host + HaveAProblem_Settings.Path, language);
        using var _ = game;
        screen.input = new string('я', HaveAProblem_Settings.MaxLetterChars);
        PressSend(game);
        RunUntil(game, () => screen.en_deliveryState == HaveAProblem.EN_deliveryState.REFUSED);
        game.Host.RunFrame();

        Assert.Single(game.Host.Drawn.Texts(), t => t.StartsWith(message, StringComparison.Ordinal));
        Assert.DoesNotContain(HaveAProblem.NotDeliveredText, game.Host.Drawn.Texts());
        PressSend(game);
        game.Host.RunFrames(20);
        Assert.Equal(HaveAProblem.EN_deliveryState.REFUSED, screen.en_deliveryState);
        Assert.Single(files.Asked);
        Assert.Equal("", HaveAProblem.KeptLetter);
    }

    [Theory]
    [InlineData(408, false)]
    [InlineData(429, false)]
    [InlineData(500, false)]
    [InlineData(400, true)]
    [InlineData(413, true)]
    public void OnlyAnAnswerRetryingCannotCure_IsRefusalForGood(int status, bool forGood) =>
        Assert.Equal(forGood, HaveAProblem.IsRefusedForGood(status));

    [Theory]
    [InlineData(3999, "😀", 3999)]
    [InlineData(3998, "😀", 4000)]
    [InlineData(4001, "", 4000)]
    public void LongLetter_IsCutToTheLimit_WithoutHalvingAnEmoji(int before, string tail, int kept) =>
        Assert.Equal(kept, HaveAProblem.Cut(new string('я', before) + tail + "more").Length);
}
