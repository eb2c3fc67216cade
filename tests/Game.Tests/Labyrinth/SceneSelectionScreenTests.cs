namespace Game.Tests.Labyrinth;

using Engine.Application;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.Settings;
using Game.Labyrinth;
using Game.Localisation;
using Game.Screens;
using Game.Tests.Gui;
using Game.Tests.Support;

/// <summary>The scene selection as a player meets it: where its row scrolls to, its pictures and captions, locked clicks and the wipe.</summary>
public sealed class SceneSelectionScreenTests
{
    private static MainManuV2 Screen => SceneObject.FindComponent<MainManuV2>()!;

    private static GameFixture Open(int width = 1280, int height = 720, string? folder = null, bool development = false, SystemLanguage language = SystemLanguage.English)
    {
        var game = new GameFixture(startScene: "sceneSelection", width: width, height: height, dataFolder: folder, development: development, platform: PlatformKind.Desktop, language: language);
        game.Host.RunFrames(2);
        return game;
    }

    /// <summary>A click that does not drag: the pointer is put in place a frame before the button goes down.</summary>
    private static void ClickAt(GameFixture game, Vector2 at)
    {
        game.Host.MoveMouse(at.X, at.Y);
        game.Host.RunFrame();
        game.Host.Click(at.X, at.Y);
    }

    private static void Fling(GameFixture game, float dx)
    {
        game.Host.MoveMouse(500, 80);
        game.Host.RunFrame();
        game.Host.MouseDown();
        game.Host.RunFrame();
        game.Host.MoveMouse(500 + dx, 80);
        game.Host.RunFrame();
        game.Host.MouseUp();
        game.Host.RunFrame();
    }

    private static void AssertRowOnScreen(int width)
    {
        var n = Screen.sceneSelectButtonPublicParams.Length;
        var visible = Enumerable.Range(0, n).Count(i => Screen.PictureRect(i).XMax > 0 && Screen.PictureRect(i).X < width);
        Assert.True(visible >= 2, $"{visible} pictures on the {width} px screen at offset {Screen.scroll_pos_x}");
        Assert.True(Screen.PictureRect(n - 1).XMax >= width - Screen.sc_img_offset, "the row's end is left of where it may stop");
    }

    public static TheoryData<int> StoredOffsets => new() { -100_000, -2_000, 50 };

    [Theory]
    [MemberData(nameof(StoredOffsets))]
    public void AStoredOffsetPastEitherEnd_OpensWithPicturesOnScreen(int stored)
    {
        var folder = Directory.CreateTempSubdirectory("vessa-test-").FullName;
        try
        {
            using (var first = Open(folder: folder)) StoredSettings.SetInt(MainManuV2.ScrollKey, stored);
            using var game = Open(folder: folder);
            AssertRowOnScreen(1280);
            Assert.InRange(Screen.scroll_pos_x, Screen.MinScroll, 0);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void ALongFlingInANarrowWindow_IsStoredInRange_AndOpensOnPicturesInAWideOne()
    {
        var folder = Directory.CreateTempSubdirectory("vessa-test-").FullName;
        try
        {
            using (var narrow = Open(width: 600, height: 900, folder: folder))
            {
                Fling(narrow, -2500);
                Assert.Equal(Screen.MinScroll, Screen.scroll_pos_x);
                AssertRowOnScreen(600);
                var last = Screen.sceneSelectButtonPublicParams.Length - 1;
                // The sky path opens with its reveal on a first visit.
                narrow.Host.RunSeconds(3.5);
                ClickAt(narrow, Screen.PictureRect(last).Center);
                Assert.Equal(Screen.scroll_pos_x, StoredSettings.GetInt(MainManuV2.ScrollKey, 1));
            }
            using var wide = Open(width: 1280, height: 720, folder: folder);
            AssertRowOnScreen(1280);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void EveryScene_HasAPictureOfItsOwn_OpenAndLocked()
    {
        using var game = Open();
        var entries = Screen.sceneSelectButtonPublicParams;
        var pictures = entries.SelectMany(e => new[] { e.imageNormal!, e.imageLocked! }).ToList();
        Assert.Equal(pictures.Count, pictures.Select(p => Convert.ToHexString(System.Security.Cryptography.SHA1.HashData(p.Pixels))).Distinct().Count());
        // The map picture is what the screen draws for the first scene, open.
        Assert.Contains(game.Host.Drawn.Overlay, o => o.Kind == OverlayKind.Texture && ReferenceEquals(o.Texture, entries[0].imageNormal) && o.Rect == Screen.PictureRect(0));
        Assert.Contains(game.Host.Drawn.Overlay, o => o.Kind == OverlayKind.Texture && ReferenceEquals(o.Texture, entries[3].imageLocked));
    }

    [Fact]
    public void ALockedLabyrinth_ShakesAndSaysWhichOneOpensIt_ThenTheMessageGoes()
    {
        using var game = Open();
        var locked = Screen.sceneSelectButtonPublicParams[3].imageLocked;
        ClickAt(game, Screen.PictureRect(3).Center);
        Assert.False(Screen.button_presed[3]);
        Assert.Equal("Finish Labyrinth 2 to open it", Screen.Notice);
        Assert.Contains("Finish Labyrinth 2 to open it", game.Host.Drawn.Texts());
        var xs = new List<float>();
        for (var f = 0; f < 40; f++)
        {
            xs.Add(game.Host.Drawn.Overlay.Single(o => ReferenceEquals(o.Texture, locked)).Rect.X - Screen.PictureRect(3).X);
            game.Host.RunFrame();
        }
        Assert.Contains(xs, x => x > 1f);
        Assert.Contains(xs, x => x < -1f);
        Assert.Equal(0f, xs[^1]);
        game.Host.RunSeconds(MainManuV2.NoticeSeconds);
        Assert.DoesNotContain("Finish Labyrinth 2 to open it", game.Host.Drawn.Texts());
    }

    [Fact]
    public void ANormalBuild_OffersNoWipe_AndItsOldCornerWipesNothing()
    {
        using var game = Open();
        StoredSettings.SetInt("ClickOnMapItem_labyrinth_2", 1);
        ClickAt(game, new Vector2(1280 - 15, 720 - 15));
        Assert.Equal(1, StoredSettings.GetInt("ClickOnMapItem_labyrinth_2"));
        Assert.False(Screen.WipeQuestionOpen);
        Assert.DoesNotContain(SceneSelectionTexts.Wipe, game.Host.Drawn.Texts());
    }

    [Fact]
    public void ADevelopmentBuildsWipe_AsksFirst_NoAndEscapeKeepEverything_OnlyYesWipes()
    {
        using var game = Open(development: true);
        StoredSettings.SetInt("ClickOnMapItem_labyrinth_2", 1);
        StoredSettings.SetString(LanguageChoice.StoredKey, "Russian");
        var menu = SceneObject.FindComponent<DROPABLE_MainMenu>()!;

        ClickAt(game, Screen.WipeRect.Center);
        Assert.True(Screen.WipeQuestionOpen);
        Assert.Contains(SceneSelectionTexts.WipeQuestion, game.Host.Drawn.Texts());
        ClickAt(game, Screen.NoRect.Center);
        Assert.False(Screen.WipeQuestionOpen);

        ClickAt(game, Screen.WipeRect.Center);
        game.Host.TapKey(Key.Escape);
        game.Host.RunSeconds(0.3);
        Assert.False(Screen.WipeQuestionOpen);
        Assert.Equal(DROPABLE_MainMenu.EnCurentGUI.MAIN_MENU_CLOSED, menu.enCurentGUI);
        Assert.Equal(1, StoredSettings.GetInt("ClickOnMapItem_labyrinth_2"));
        Assert.Equal("Russian", StoredSettings.GetString(LanguageChoice.StoredKey));

        ClickAt(game, Screen.WipeRect.Center);
        var before = Screen;
        ClickAt(game, Screen.YesRect.Center);
        Assert.False(StoredSettings.HasKey("ClickOnMapItem_labyrinth_2"));
        Assert.False(StoredSettings.HasKey(LanguageChoice.StoredKey));
        // The screen is built again, its labyrinths locked, and says what was done.
        MapClicks.RunUntil(game, () => SceneObject.FindComponent<MainManuV2>() is { } s && !ReferenceEquals(s, before) && s.NoticeShown);
        Assert.Equal(0, Screen.scenes_opened[2]);
        Assert.Equal(SceneSelectionTexts.Wiped, Screen.Notice);
    }

    [Fact]
    public void TheWipe_IsNotDrawnOverTheEscapeMenu()
    {
        using var game = Open(development: true);
        Assert.Contains(SceneSelectionTexts.Wipe, game.Host.Drawn.Texts());
        game.Host.TapKey(Key.Escape);
        game.Host.RunSeconds(0.3);
        Assert.Equal(DROPABLE_MainMenu.EnCurentGUI.MAIN_MENU_OPENED, SceneObject.FindComponent<DROPABLE_MainMenu>()!.enCurentGUI);
        Assert.DoesNotContain(SceneSelectionTexts.Wipe, game.Host.Drawn.Texts());
        Assert.Equal(default, Screen.WipeRect);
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

    [Theory]
    [MemberData(nameof(Windows))]
    public void Layout_CaptionsOnPlatesBelowThePictures_NothingOverlaps_InEveryState(int width, int height, SystemLanguage language)
    {
        using var game = Open(width, height, development: true, language: language);
        void Check(string state)
        {
            var overlay = game.Host.Drawn.Overlay;
            ScreenLayout.AssertLaidOut(overlay, width, height, state);
            Assert.All(overlay.Where(o => o.Kind == OverlayKind.Text && !string.IsNullOrEmpty(o.Text)), o => Assert.True(o.FontSize >= 16, $"{state}: \"{o.Text}\" at {o.FontSize} px"));
        }
        Check("row");
        var entries = Screen.sceneSelectButtonPublicParams;
        for (var i = 0; i < entries.Length; i++)
        {
            var caption = game.Host.Drawn.Overlay.FirstOrDefault(o => o.Text == entries[i].butonText);
            if (caption.Text is null) continue;
            var block = ScreenLayout.Block(caption);
            var plate = Screen.CaptionRects[i];
            Assert.True(block.X >= plate.X && block.XMax <= plate.XMax && block.Y >= plate.Y && block.YMax <= plate.YMax, $"{entries[i].butonText} {block} out of its plate {plate}");
            Assert.True(block.Y >= Screen.PictureRect(i).YMax, $"{entries[i].butonText} {block} over its picture {Screen.PictureRect(i)}");
        }
        // The second labyrinth is locked: its message shows over the row.
        Screen.Scroll(-(int)(Screen.PictureRect(2).X - Screen.sc_img_offset));
        game.Host.RunFrame();
        ClickAt(game, Screen.PictureRect(2).Center);
        Assert.NotEqual("", Screen.Notice);
        Check("locked message");
        Fling(game, -3000);
        game.Host.RunFrame();
        Check("row at its end");
        ClickAt(game, Screen.WipeRect.Center);
        Assert.True(Screen.WipeQuestionOpen);
        Check("wipe question");
        game.Host.TapKey(Key.Escape);
        game.Host.RunSeconds(0.3);
        game.Host.TapKey(Key.Escape);
        game.Host.RunSeconds(0.3);
        Assert.Equal(DROPABLE_MainMenu.EnCurentGUI.MAIN_MENU_OPENED, SceneObject.FindComponent<DROPABLE_MainMenu>()!.enCurentGUI);
    }
}
