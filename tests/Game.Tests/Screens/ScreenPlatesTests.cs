namespace Game.Tests.Screens;

using Engine.Application;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Game.Gui;
using Game.Labyrinth;
using Game.Localisation;
using Game.Scenes;
using Game.Screens;
using Game.Services;
using Game.Tests.Gui;
using Game.Tests.Support;
using Game.World;

/// <summary>The studio's screens and the older scenes' Escape menus, each on its plate, in every window and language.</summary>
public sealed class ScreenPlatesTests : IDisposable
{
    private readonly string _statsHost = StatisticsSettings.Host;

    public void Dispose()
    {
        StatisticsSettings.Host = _statsHost;
        HaveAProblem_Settings.UrlPHP_sendEmail = "";
    }

    public static TheoryData<int, int, SystemLanguage> Windows => new()
    {
        { 1280, 720, SystemLanguage.English },
        { 1280, 720, SystemLanguage.Russian },
        { 900, 600, SystemLanguage.English },
        { 900, 600, SystemLanguage.Russian },
        { 600, 900, SystemLanguage.English },
        { 600, 900, SystemLanguage.Russian },
    };

    private static GameFixture Open(string scene, int width, int height, SystemLanguage language) =>
        new(new TestGame(), startScene: scene, width: width, height: height, language: language, platform: PlatformKind.Desktop);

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
    /// What the plate's backdrop covers is laid out: on screen, nothing overlapping, every text inside what it lies on,
    /// buttons of one size, every caption centred on one line of its button, and no text under 16 px in the narrow
    /// portrait window.
    /// </summary>
    private static void AssertPlate(GameFixture game, int width, int height, string state)
    {
        var overlay = game.Host.Drawn.Overlay;
        var backdrop = -1;
        for (var i = 0; i < overlay.Count; i++)
        {
            if (overlay[i] is { Kind: OverlayKind.FilledRect, Rect: var r } && r == new Rect(0, 0, width, height) && overlay[i].Color.A >= 0.3f) backdrop = i;
        }
        Assert.True(backdrop >= 0, state + ": no backdrop dims the scene");
        var shown = overlay.Skip(backdrop).ToList();
        ScreenLayout.AssertLaidOut(shown, width, height, state);
        Assert.Contains(shown, o => o.Kind == OverlayKind.Texture && o.Source == "box");
        var sizes = shown.Where(o => o.Kind == OverlayKind.Texture && o.Source == "button").Select(o => o.Rect.Size).Distinct().ToList();
        Assert.True(sizes.Count == 1, $"{state}: buttons of {sizes.Count} sizes");
        foreach (var o in shown.Where(o => o.Kind == OverlayKind.Text && !string.IsNullOrEmpty(o.Text)))
        {
            if (width == 600) Assert.True(o.FontSize >= 16, $"{state}: \"{o.Text}\" is {o.FontSize} px");
            if (o.Source != "button") continue;
            var block = ScreenLayout.Block(o);
            Assert.Equal(TextAnchor.MiddleCenter, o.Alignment);
            Assert.Equal(FontMetrics.BlockHeight(o.FontSize, 1), block.Height);
            Assert.InRange(block.Center.X - o.Rect.Center.X, -1f, 1f);
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void InfoAndBugReport_AreLaidOutOnTheirPlates_InEveryState(int width, int height, SystemLanguage language)
    {
        using (var game = Open("info", width, height, language))
        {
            game.Host.RunFrames(2);
            AssertPlate(game, width, height, "info");
            Assert.Contains(ScreenTexts.InfoTitle, game.Host.Drawn.Texts());
        }

        HaveAProblem_Settings.UrlPHP_sendEmail = "http://127.0.0.1:9" + HaveAProblem_Settings.Path;
        using (var game = Open("haveAProblem", width, height, language))
        {
            game.Host.RunFrames(2);
            var screen = SceneObject.FindComponent<HaveAProblem>()!;
            AssertPlate(game, width, height, "empty letter");
            Assert.Contains(LocalizationServ.bugReport.DESCRIBE_YOUR_PROBLEM, game.Host.Drawn.Texts());

            screen.Send();
            game.Host.RunFrame();
            AssertPlate(game, width, height, "empty letter refused");

            screen.input = string.Concat(Enumerable.Repeat("The wings do not open when I press F twice, then the energy box goes blank.\n", 30)) + new string('W', 300);
            game.Host.RunFrame();
            AssertPlate(game, width, height, "long letter");

            screen.en_deliveryState = HaveAProblem.EN_deliveryState.NOT_DELIVERED;
            game.Host.RunFrame();
            AssertPlate(game, width, height, "letter not delivered");
            Assert.Contains(HaveAProblem.NotDeliveredText, game.Host.Drawn.Texts());

            screen.en_curentState = HaveAProblem.EN_curentState.MESAGE_WAS_SENT;
            game.Host.RunFrame();
            AssertPlate(game, width, height, "thank you");
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void VersionCheck_IsLaidOutOnItsPlate_InEachState(int width, int height, SystemLanguage language)
    {
        foreach (var (body, state) in new[] { ((string?)null, BundleVersionState.CHECKING), (null, BundleVersionState.FAILED), ("1.23", BundleVersionState.LATEST), ("1.24", BundleVersionState.OLD) })
        {
            using var files = new StudioFiles();
            if (body is not null) files.Text(LoadBundleVersionFromWWW_Settings.Path, body);
            StatisticsSettings.Host = files.Host;
            using var game = Open(BundleVersionCheckerScene.Path, width, height, language);
            game.Host.RunFrame();
            var screen = SceneObject.Find("BundleVersionChecker")!.Get<BundleVersionCheckerMono>()!;
            if (state != BundleVersionState.CHECKING)
            {
                RunUntil(game, () => screen.State == state);
                game.Host.RunFrame();
            }
            Assert.Equal(state, screen.State);
            AssertPlate(game, width, height, "version check " + state);
            Assert.Contains(screen.StateText, game.Host.Drawn.Texts());
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void GamesList_IsLaidOutOnItsPlate_FailedEmptyAndFull(int width, int height, SystemLanguage language)
    {
        using var files = new StudioFiles().Add("/icons/one.png", "image/png", StudioFiles.Png);
        var full = $"Sky One@{files.Host}/icons/one.png@com.studio.one%Морской бой три@{files.Host}/icons/none.png@com.studio.two%"
                   + $"A game with a rather long name that goes on and on past any row@{files.Host}/icons/one.png@com.studio.three%"
                   + "Four@x@com.studio.four%Five@y@com.studio.five";
        foreach (var (file, failed) in new[] { ((string?)null, true), ("", false), (full, false) })
        {
            if (file is not null) files.Text(GamesListFile.Path, file);
            StatisticsSettings.Host = file is null ? "http://127.0.0.1:9" : files.Host;
            using var game = Open(ListOfMyGamesScene.Path, width, height, language);
            var list = SceneObject.FindComponent<ListOfMyGoogleGames>()!;
            RunUntil(game, () => list.listState != ListOfMyGoogleGames.EnListState.LOADING && (file != full || list.applicationsList.Any(a => a.screenTexture is not null)));
            game.Host.RunFrame();
            var expected = file == full ? null : failed ? ScreenTexts.GamesFailed : ScreenTexts.GamesEmpty;
            var state = expected ?? "five games";
            AssertPlate(game, width, height, "games list: " + state);
            var texts = game.Host.Drawn.Texts().ToList();
            Assert.Contains(ScreenTexts.GamesTitle, texts);
            Assert.Contains(ListOfMyGoogleGames.BackText, texts);
            if (expected is not null) Assert.Contains(expected, texts);
            else Assert.Contains("Sky One", texts);
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void LanguageChoice_IsLaidOutOnItsPlate(int width, int height, SystemLanguage language)
    {
        using var game = Open(SelectLanguargeScene.Path, width, height, language);
        game.Host.RunFrames(3);
        AssertPlate(game, width, height, "language choice");
        var texts = game.Host.Drawn.Texts().ToList();
        Assert.Contains("English", texts);
        Assert.Contains("Русский", texts);
    }

    public static TheoryData<string, int, int, SystemLanguage> MenuScenes
    {
        get
        {
            var data = new TheoryData<string, int, int, SystemLanguage>();
            foreach (var scene in new[] { "labyrinth1", "menu3D", "storyFloors", "skyPath", "sceneSelection" })
            {
                foreach (var w in Windows) data.Add(scene, (int)w[0], (int)w[1], (SystemLanguage)w[2]);
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(MenuScenes))]
    public void EscapeMenu_OfTheOlderScenes_ReadsAsTheWorldsMenu(string scene, int width, int height, SystemLanguage language)
    {
        using var game = Open(scene, width, height, language);
        game.Host.RunFrames(3);
        game.Host.TapKey(Key.Escape);
        game.Host.RunSeconds(0.2);
        AssertPlate(game, width, height, scene + " menu");
        var texts = game.Host.Drawn.Texts().ToList();
        var back = scene == "menu3D" ? LocalizationServ.menu.BACK_TO_GENDER_SELECTION : LocalizationServ.menu.BACK_TO_MAP;
        Assert.Equal([LocalizationServ.menu.TITLE, LocalizationServ.common.CONTINUE, back, LocalizationServ.menu.QUIT], texts.Where(t => t == LocalizationServ.menu.TITLE || t == LocalizationServ.common.CONTINUE || t == back || t == LocalizationServ.menu.QUIT));
        Assert.DoesNotContain("<<", texts);
    }

    private static MainMenu MenuOf(string scene) => scene == "labyrinth1"
        ? GameManu.Instance!.mainMenu
        : SceneObject.FindComponent<DROPABLE_MainMenu>()!.mainMenu;

    [Theory]
    [InlineData("labyrinth1")]
    [InlineData("sceneSelection")]
    public void OlderMenu_ContinueClosesIt_AndQuitEndsTheGame(string scene)
    {
        using var game = Open(scene, 1280, 720, SystemLanguage.English);
        game.Host.RunFrames(3);
        game.Host.TapKey(Key.Escape);
        game.Host.RunSeconds(0.2);
        var menu = MenuOf(scene);
        var resume = menu.WorldLayout.Button(0);
        game.Host.Click(resume.Center.X, resume.Center.Y);
        game.Host.RunFrame();
        Assert.DoesNotContain(LocalizationServ.menu.QUIT, game.Host.Drawn.Texts());

        game.Host.TapKey(Key.Escape);
        game.Host.RunSeconds(0.2);
        Assert.Contains(LocalizationServ.menu.QUIT, game.Host.Drawn.Texts());
        var quit = menu.WorldLayout.Button(2);
        game.Host.Click(quit.Center.X, quit.Center.Y);
        Assert.True(game.Host.QuitRequested);
        Assert.Equal(scene, game.ActiveScene);
    }
}
