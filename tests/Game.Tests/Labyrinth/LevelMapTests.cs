namespace Game.Tests.Labyrinth;

using Engine.Application;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.Settings;
using Game.App;
using Game.Labyrinth;
using Game.Scenes;
using Game.Screens;
using Game.Tests.Support;

public sealed class LevelMapTests
{
    /// <summary>
    /// Runs two frames so that callers read a scene that has started. A test that needs settings to
    /// survive a restart passes the same folder to two fixtures, one after the other.
    /// </summary>
    private static GameFixture OpenMap(string? folder = null)
    {
        var game = new GameFixture(startScene: "menu3D", dataFolder: folder);
        game.Host.RunFrames(2);
        return game;
    }

    /// <summary>
    /// Looks the item up afresh on each call, so after a scene change it gives the new scene's
    /// item. It fails if the map is not loaded.
    /// </summary>
    private static ClickOnMapItem Item(int number) => SceneObject.Find("labyrinth_" + number)!.Get<ClickOnMapItem>()!;

    [Fact]
    public void OnlyTheFirstIsOpen_ClickingItSavesTheCameraAndLoadsItsLabyrinth_ACoveredOneIgnoresClicks()
    {
        using var game = OpenMap();
        Assert.False(Item(1).blackBox!.ActiveSelf);
        Assert.True(Item(2).blackBox!.ActiveSelf);
        Assert.False(Item(2).colliderMy!.Enabled);

        // With its collider off, no point of the screen reaches a locked labyrinth.
        Assert.Null(MapClicks.PointOn(Item(2).SceneObject));

        var home = MapCamera.Instance!.Home;
        MapClicks.Click(game, Item(1).SceneObject);
        Assert.Equal("labyrinth_1", ClickOnMapItem.clickedLabyinthName);
        Assert.Equal(home.Z, StoredSettings.GetFloat("SaveCameraPosition_positionz"));
        MapClicks.RunUntil(game, () => game.ActiveScene == "labyrinth1");
    }

    /// <summary>
    /// The two rows keep the two causes apart. Without the buttons the search covers y from 0 to
    /// below 55, where just the bottom band can swallow the click. With them it starts at 56, above
    /// that band, so the panning strip has to do it. These y values count from the bottom of the
    /// screen.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 55)]
    [InlineData(true, 56, 120)]
    public void AClickInTheBottom55Pixels_OrOnThePanningStrip_IsIgnored(bool withButtons, int fromY, int toY)
    {
        using var game = OpenMap();
        if (!withButtons) CameraControll.getI()!.SceneObject.Get<CameraControll>()!.Remove();
        game.Host.RunFrame();
        // Lift the camera's view until the first labyrinth reaches the bottom of the screen.
        Camera.Main!.Transform.Position += new Vector3(0, 0, 22f);
        var low = MapClicks.PointOn(Item(1).SceneObject, fromY: fromY, toY: toY);
        // Without a point on the labyrinth inside the band, the click below would miss it anyway
        // and the test would prove nothing.
        Assert.NotNull(low);
        game.Host.Click(low!.Value.X, low.Value.Y);
        game.Host.RunFrames(2);
        Assert.Equal("menu3D", game.ActiveScene);
        Assert.Equal("", ClickOnMapItem.clickedLabyinthName);
    }

    [Fact]
    public void ReturningFromAFinishWhoseNextIsOpenAlready_ChangesNothing_AndTheStoredCameraStays()
    {
        var folder = Directory.CreateTempSubdirectory("vessa-test-").FullName;
        try
        {
            using (var first = OpenMap(folder))
            {
                StoredSettings.SetInt("ClickOnMapItem_labyrinth_2", 1);
                StoredSettings.SetFloat("SaveCameraPosition_positionx", 5f);
                StoredSettings.SetFloat("SaveCameraPosition_positiony", 31f);
                StoredSettings.SetFloat("SaveCameraPosition_positionz", -20f);
                first.Host.RunFrame();
            }
            using var game = new GameFixture(startScene: "genreSeletion", dataFolder: folder);
            game.Host.RunFrame();
            ClickOnMapItem.clickedLabyinthName = "labyrinth_1";
            ClickOnMapItem.ActivateLabyrintesNextOnRoad = true;
            SceneLoader.LoadScene("menu3D");
            MapClicks.RunUntil(game, () => game.ActiveScene == "menu3D");
            game.Host.RunFrames(2);
            Assert.Equal(ClickOnMapItem.ActivationStateEN.NULL, Item(2).activationStateEN);
            Assert.False(Item(2).blackBox!.ActiveSelf);
            // The same spot of the map in view, the camera at the window's own distance from it.
            Assert.Equal(5f, MapCamera.Instance!.LookAt.X, 3);
            Assert.Equal(-20f + 31f, MapCamera.Instance.LookAt.Y, 3);
            // The flag is used up all the same.
            Assert.False(ClickOnMapItem.ActivateLabyrintesNextOnRoad);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void AStoredCameraOfZero_CountsAsNone()
    {
        using var game = new GameFixture(startScene: "genreSeletion");
        game.Host.RunFrame();
        foreach (var axis in new[] { "x", "y", "z" }) StoredSettings.SetFloat("SaveCameraPosition_position" + axis, 0f);
        SceneLoader.LoadScene("menu3D");
        MapClicks.RunUntil(game, () => game.ActiveScene == "menu3D");
        game.Host.RunFrame();
        Assert.Equal(MapCamera.Instance!.Home, Camera.Main!.Transform.Position);
    }

    /// <summary>
    /// The opening has to be stored while the reveal still runs, not at its end. Otherwise leaving
    /// half-way would bring the cover of labyrinth 2 back on the next run.
    /// </summary>
    [Fact]
    public void LeavingDuringAReveal_KeepsTheLabyrinthOpenOnTheNextRun()
    {
        var folder = Directory.CreateTempSubdirectory("vessa-test-").FullName;
        try
        {
            using (var game = new GameFixture(startScene: "genreSeletion", dataFolder: folder))
            {
                game.Host.RunFrame();
                ClickOnMapItem.clickedLabyinthName = "labyrinth_1";
                ClickOnMapItem.ActivateLabyrintesNextOnRoad = true;
                SceneLoader.LoadScene("menu3D");
                MapClicks.RunUntil(game, () => game.ActiveScene == "menu3D");
                // Half a second is well inside the reveal, whose 31 flips a tenth of a second
                // apart take about 3.1 seconds.
                game.Host.RunSeconds(0.5);
                Assert.Equal(ClickOnMapItem.ActivationStateEN.ACTIVATION_EFFECT_PROCESSING, Item(2).activationStateEN);
                SceneLoader.LoadScene("genreSeletion");
                MapClicks.RunUntil(game, () => game.ActiveScene == "genreSeletion");
            }
            using var again = OpenMap(folder);
            Assert.False(Item(2).blackBox!.ActiveSelf);
            Assert.True(Item(2).colliderMy!.Enabled);
            Assert.True(Item(3).blackBox!.ActiveSelf);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Puts the component on a bare object and forces it open, so the opening finds neither cover
    /// nor collider. The count is exact: two messages after two frames, and no exception.
    /// </summary>
    [Fact]
    public void ACoverOrColliderMissing_IsLogged_AndNothingChanges()
    {
        using var game = new GameFixture(game: new TestGame().With("Tests/badItem", () =>
        {
            new SceneObject("labyrinth_9").Add<ClickOnMapItem>(c => c.forceActivale = true);
        }), startScene: "badItem");
        game.Host.RunFrames(2);
        Assert.Equal(2, game.Host.Log.Recent.Count(e => e.Text == "blackBox == null || collider == null"));
    }

    [Fact]
    public void TheCameraButtons_PanTheCamera_AndEscapeSwapsThemForTheMenuWhoseBackLeaves()
    {
        using var game = OpenMap();
        var camera = Camera.Main!.Transform;
        var start = camera.Position;
        var s = CameraControll.getI()!.buttonsSize;
        var p = CameraControll.getI()!.padding;
        // "RT", bottom right; the host's mouse counts from the top left.
        game.Host.MoveMouse(1280 - p - s / 2, 720 - s / 2);
        game.Host.MouseDown();
        game.Host.RunFrames(10);
        game.Host.MouseUp();
        game.Host.RunFrame();
        // Ten frames held, the one of the press included.
        Assert.Equal(start.X + MapCamera.Instance!.Speed.X * 10 / 60f, camera.Position.X, 1);
        Assert.Equal(start.Z, camera.Position.Z, 3);
        Assert.Contains("Up", game.Host.Drawn.Texts());

        var screen = SceneObject.FindComponent<DROPABLE_MenuForLevel_menu3D>()!;
        game.Host.TapKey(Key.Escape);
        game.Host.RunSeconds(0.2);
        Assert.Equal(DROPABLE_MenuForLevel_menu3D.EnCurentGUI.MAIN_MENU, screen.enCurentGUI);
        Assert.DoesNotContain("Up", game.Host.Drawn.Texts());
        game.Host.TapKey(Key.Escape);
        game.Host.RunSeconds(0.2);
        Assert.Equal(DROPABLE_MenuForLevel_menu3D.EnCurentGUI.CONTROLLS, screen.enCurentGUI);
        game.Host.TapKey(Key.Escape);
        game.Host.RunSeconds(0.2);
        var back = screen.mainMenu.WorldLayout.Button(1);
        game.Host.Click(back.Center.X, back.Center.Y);
        MapClicks.RunUntil(game, () => game.ActiveScene == "genreSeletion");
    }

    [Fact]
    public void TheLandmarks_LeadToTheWingedWorldAndToTheSceneSelection()
    {
        using var game = OpenMap();
        MapClicks.Click(game, SceneObject.Find(Menu3DScene.WingedWorldName)!);
        // The target is compared by name while the loader scene is still active, so the test does
        // not wait for the winged world itself.
        Assert.Equal("winds_replacement", SceneLoader.sceneToLoadName);
        Assert.Equal("sceneLoader", game.ActiveScene);
        // The map is loaded anew and given a frame before the second landmark is looked up,
        // because the click has already left the earlier scene.
        SceneLoader.LoadScene("menu3D");
        MapClicks.RunUntil(game, () => game.ActiveScene == "menu3D");
        game.Host.RunFrame();
        MapClicks.Click(game, SceneObject.Find(Menu3DScene.SceneSelectionName)!);
        MapClicks.RunUntil(game, () => game.ActiveScene == "sceneSelection");
    }

    /// <summary>
    /// The button's caption is looked for among the flat texts of the first screen, the other two
    /// among the 3D texts of the map, so both ways of drawing are covered in each language.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.English, "Labyrinths", "Labyrinth 2", "Winged world")]
    [InlineData(SystemLanguage.Russian, "Лабиринты", "Лабиринт 2", "Крылатый мир")]
    public void TheWayInAndTheMapsLabels_SpeakThePlayersLanguage(SystemLanguage language, string button, string second, string world)
    {
        using var game = new GameFixture(startScene: "genreSeletion", language: language);
        game.Host.RunFrame();
        Assert.Contains(button, game.Host.Drawn.Texts());
        game.Host.Click(1106, 656);
        MapClicks.RunUntil(game, () => game.ActiveScene == "menu3D");
        game.Host.RunFrame();
        var labels = game.Host.Drawn.Texts3D.Select(t => t.Text).ToList();
        Assert.Contains(second, labels);
        Assert.Contains(world, labels);
    }

    /// <summary>
    /// Makes the same click as the language test but reads no text, so a failure here points to the
    /// button's place or its target, not to a translation.
    /// </summary>
    [Fact]
    public void TheGenderSelectionsButton_OpensTheMap()
    {
        using var game = new GameFixture(startScene: "genreSeletion");
        game.Host.RunFrame();
        game.Host.Click(1106, 656);
        MapClicks.RunUntil(game, () => game.ActiveScene == "menu3D");
    }
}
