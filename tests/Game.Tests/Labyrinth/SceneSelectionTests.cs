namespace Game.Tests.Labyrinth;

using Engine.Application;
using Engine.Core;
using Engine.Input;
using Engine.Settings;
using Game.App;
using Game.Labyrinth;
using Game.Screens;
using Game.Tests.Support;

public sealed class SceneSelectionTests
{
    /// <summary>
    /// Searches the current scene on each access, so it is of use just while the selection is open.
    /// </summary>
    private static MainManuV2 Screen => SceneObject.FindComponent<MainManuV2>()!;

    private static GameFixture Open(int width = 1280, string? folder = null)
    {
        var game = new GameFixture(startScene: "sceneSelection", width: width, dataFolder: folder, platform: PlatformKind.Desktop);
        game.Host.RunFrames(2);
        return game;
    }

    /// <summary>
    /// The mouse first goes to the starting point and gets a frame of its own, so that this jump is
    /// not counted as dragging. Press, move and release then fall in separate frames.
    /// </summary>
    private static void Drag(GameFixture game, float dx)
    {
        game.Host.MoveMouse(300, 100);
        game.Host.RunFrame();
        game.Host.MouseDown();
        game.Host.RunFrame();
        game.Host.MoveMouse(300 + dx, 100);
        game.Host.RunFrame();
        game.Host.MouseUp();
        game.Host.RunFrame();
    }

    [Fact]
    public void Scrolling_NeverPassesTheStart_NorGoesFurtherOnceTheLastPictureIsIn()
    {
        using var game = Open(width: 600);
        Drag(game, 30);
        Assert.Equal(0, Screen.scroll_pos_x);
        // Each pixel of mouse travel scrolls two: "Mouse X" × 20, a tenth of a pixel's worth.
        Drag(game, -100);
        Assert.Equal(-200, Screen.scroll_pos_x);
        for (var k = 0; k < 12; k++) Drag(game, -100);
        game.Host.RunFrame();
        // Stopped exactly where the last picture ends a gap before the right edge, not a drag beyond it.
        Assert.Equal(600 - Screen.sc_img_offset, Screen.lastSceneImgRect.XMax);
        var stopped = Screen.scroll_pos_x;
        Drag(game, -100);
        Assert.Equal(stopped, Screen.scroll_pos_x);
        Drag(game, 5000);
        Assert.Equal(0, Screen.scroll_pos_x);
    }

    [Fact]
    public void ATapFarFromWhereThePointerWas_PressesThePicture_AndScrollsNothing()
    {
        using var game = Open();
        // A finger lands anywhere: the pointer jumps there on the press's own frame.
        game.Host.MoveMouse(1270, 700);
        game.Host.RunFrame();
        var rect = Screen.PictureRect(0);
        game.Host.Click(rect.Center.X, rect.Center.Y);
        Assert.Equal(0, Screen.scroll_pos_x);
        Assert.True(Screen.button_presed[0]);
    }

    /// <summary>
    /// Each step adds 2 to the reduction, and the picture loses that much on each side around a
    /// fixed centre: at 4 it is 8 narrower. Five steps give 10, the largest value allowed here, and
    /// then the scene loads.
    /// </summary>
    [Fact]
    public void APressedOpenPicture_ShrinksTwoPixelsAStep_AndLoadsItsSceneAfterFive()
    {
        using var game = Open();
        // The map first, open; the first labyrinth, open on the map, being revealed; the rest locked; the story
        // floors and the sky path, always open on the map, being revealed.
        Assert.Equal(new[] { 3, 2, 0, 0, 0, 2, 2 }, Screen.scenes_opened);
        var rect = Screen.PictureRect(0);
        game.Host.Click(rect.Center.X, rect.Center.Y);
        Assert.True(Screen.button_presed[0]);
        // The default of -1 tells a stored 0 from a setting that was never written.
        Assert.Equal(0, StoredSettings.GetInt("MainManuV2_scroll_pos_x", -1));
        // Kept in a local because the last frame of the loop leaves the scene, after which Screen
        // would find nothing.
        var screen = Screen;
        var shrink = new List<int>();
        for (var f = 0; f < 30 && game.ActiveScene == "sceneSelection"; f++)
        {
            var r = screen.PictureRect(0);
            Assert.Equal(rect.Width - 2 * screen.cur_red_ima_int[0], r.Width);
            Assert.Equal(rect.Center, r.Center);
            game.Host.RunFrame();
            shrink.Add(screen.cur_red_ima_int[0]);
        }
        Assert.Equal("menu3D", game.ActiveScene);
        Assert.Equal(10, shrink.Max());
        Assert.All(shrink, s => Assert.Equal(0, s % 2));
    }

    /// <summary>
    /// The state goes from 0, locked, through 2, being revealed, to 3, open. The map's setting is
    /// written during the first run and takes effect when the second one builds the screen.
    /// </summary>
    [Fact]
    public void ALockedPictureIgnoresClicks_AndALabyrinthOpenOnTheMapIsRevealedAndStored()
    {
        var folder = Directory.CreateTempSubdirectory("vessa-test-").FullName;
        try
        {
            using (var first = Open(folder: folder))
            {
                var locked = Screen.PictureRect(2);
                first.Host.Click(locked.Center.X, locked.Center.Y);
                Assert.False(Screen.button_presed[2]);
                StoredSettings.SetInt("ClickOnMapItem_labyrinth_2", 1);
                first.Host.RunFrame();
            }
            using var game = Open(folder: folder);
            // The first labyrinth is always open on the map, so both are revealed here.
            Assert.Equal(2, Screen.scenes_opened[1]);
            Assert.Equal(2, Screen.scenes_opened[2]);
            Assert.Equal(0, Screen.scenes_opened[3]);
            // Long enough for the reveal to end. The 3 is stored too, so that the picture does not
            // depend on this run to stay open.
            game.Host.RunSeconds(3.5);
            Assert.Equal(3, Screen.scenes_opened[2]);
            Assert.Equal(3, StoredSettings.GetInt("scene_activ_labyrinth2"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Escape_OpensTheMenuInsteadOfQuitting_AndItsBackLeadsToTheMap()
    {
        using var game = Open();
        var menu = SceneObject.FindComponent<DROPABLE_MainMenu>()!;
        game.Host.TapKey(Key.Escape);
        game.Host.RunSeconds(0.2);
        Assert.False(game.Host.QuitRequested);
        Assert.Equal(DROPABLE_MainMenu.EnCurentGUI.MAIN_MENU_OPENED, menu.enCurentGUI);
        game.Host.TapKey(Key.Escape);
        game.Host.RunSeconds(0.2);
        Assert.Equal(DROPABLE_MainMenu.EnCurentGUI.MAIN_MENU_CLOSED, menu.enCurentGUI);
        game.Host.TapKey(Key.Escape);
        game.Host.RunSeconds(0.2);
        var back = menu.mainMenu.WorldLayout.Button(1);
        game.Host.Click(back.Center.X, back.Center.Y);
        MapClicks.RunUntil(game, () => game.ActiveScene == "menu3D");
    }

    [Fact]
    public void ANewVersion_WipesTheStoredSettings_OnlyWhenAsked()
    {
        foreach (var reset in new[] { false, true })
        {
            var scene = "Tests/selection" + reset;
            using var game = new GameFixture(new TestGame().With(scene, () =>
                new SceneObject("screen").Add<MainManuV2>(m => m.debugParams.resetInNewVersion = reset)), startScene: "selection" + reset);
            // Written after the game is up; the scene is then loaded again so that a new
            // MainManuV2 compares the stored version with the current one.
            StoredSettings.SetInt("ClickOnMapItem_labyrinth_2", 1);
            StoredSettings.SetString("VersionWasLastTimeGameRuned", "0.9");
            SceneLoader.LoadScene("selection" + reset);
            MapClicks.RunUntil(game, () => game.ActiveScene == "selection" + reset);
            game.Host.RunFrame();
            // With the wipe the labyrinth reads as 0 and the current version is stored. Without it
            // both old values stay, the version included.
            Assert.Equal(reset ? 0 : 1, StoredSettings.GetInt("ClickOnMapItem_labyrinth_2"));
            Assert.Equal(reset ? VersionControll.BundleVersion : "0.9", StoredSettings.GetString("VersionWasLastTimeGameRuned"));
        }
    }
}
