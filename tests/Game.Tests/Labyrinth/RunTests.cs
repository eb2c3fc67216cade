namespace Game.Tests.Labyrinth;

using Engine.Application;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Engine.Settings;
using Game.App;
using Game.Explorer;
using Game.Labyrinth;
using Game.Localisation;
using Game.Scenes;
using Game.Tests.Support;

public sealed class RunTests
{
    /// <summary>
    /// Sets the walker just above the floor at the trigger's x and z, then runs up to 30 frames,
    /// because the finish is noticed while frames run and not by the move itself.
    /// </summary>
    private static void ToTheExit(GameFixture game)
    {
        var trigger = SceneObject.Find("tr_labirinf_finish")!;
        var at = trigger.Transform.Position;
        CaracterMove.Instance!.setPosition(new Vector3(at.X, LabyrinthPieces.FloorY + 0.02f, at.Z));
        MapClicks.RunUntil(game, () => GameManu.Instance!.is_find_out, 30);
    }

    [Fact]
    public void Desktop_TheExitStopsTheWalker_AKeyStillHeldStays_AFreshPressReturnsToTheMapWhichOpensTheNext()
    {
        using var game = new GameFixture(startScene: "labyrinth1", platform: PlatformKind.Desktop);
        game.Host.RunFrames(3);
        Assert.NotNull(TutControlls.Instance);
        Assert.Equal(LevelManager.EnCurentState.ADD_FINISHED, SceneObject.FindComponent<LevelManager>()!.enCurentState);
        Assert.True(MouseCursor.Captured);
        game.Host.KeyDown(Key.W);
        game.Host.RunFrames(2);
        Assert.Null(TutControlls.Instance);

        ClickOnMapItem.clickedLabyinthName = "labyrinth_1";
        ToTheExit(game);
        Assert.False(CaracterMove.Instance!.bIsActiv);
        game.Host.RunFrames(20);
        Assert.Equal("labyrinth1", game.ActiveScene);
        Assert.Contains(LocalizationServ.common.CONGRATULATIONS.Split('\n')[0], game.Host.Drawn.Texts());

        game.Host.KeyUp(Key.W);
        game.Host.RunFrames(2);
        Assert.Equal("labyrinth1", game.ActiveScene);
        game.Host.MouseDown();
        game.Host.RunFrame();
        game.Host.MouseUp();
        Assert.False(MouseCursor.Captured);
        Assert.True(ClickOnMapItem.ActivateLabyrintesNextOnRoad);
        MapClicks.RunUntil(game, () => game.ActiveScene == "menu3D");
        game.Host.RunFrames(2);

        var next = SceneObject.Find("labyrinth_2")!.Get<ClickOnMapItem>()!;
        Assert.Equal(ClickOnMapItem.ActivationStateEN.ACTIVATION_EFFECT_PROCESSING, next.activationStateEN);
        Assert.False(ClickOnMapItem.ActivateLabyrintesNextOnRoad);
        Assert.Equal(1, StoredSettings.GetInt("ClickOnMapItem_labyrinth_2"));
        var camera = Camera.Main!.Transform.Position;
        Assert.Equal(MapCamera.Instance!.Home, camera);
        Assert.False(next.colliderMy!.Enabled);

        // 31 flips a tenth of a second apart, then open for good.
        game.Host.RunSeconds(3.6);
        Assert.Equal(ClickOnMapItem.ActivationStateEN.NULL, next.activationStateEN);
        Assert.Equal(31, next.counterOfActivationPrecessing);
        Assert.False(next.blackBox!.ActiveSelf);
        Assert.True(next.colliderMy.Enabled);
        Assert.True(SceneObject.Find("labyrinth_3")!.Get<ClickOnMapItem>()!.blackBox!.ActiveSelf);
    }

    /// <summary>
    /// Unlike on desktop, opening the menu leaves the walker active. The second half puts a finger
    /// down before the exit: holding it and lifting it both keep the scene, and just the next touch
    /// leaves.
    /// </summary>
    [Fact]
    public void Android_AFingerStillDownAtTheExitStays_AFreshTouchLeaves_AndTheWalkerRunsUnderTheMenu()
    {
        using var game = new GameFixture(startScene: "labyrinth2", platform: PlatformKind.Android);
        game.Host.RunFrames(3);
        Assert.False(MouseCursor.Captured);
        game.Host.TapKey(Key.Escape);
        game.Host.RunSeconds(0.2);
        Assert.Equal(GameManu.EnGUICurentState.MENU_ON, GameManu.Instance!.enGUICurentState);
        Assert.True(CaracterMove.Instance!.bIsActiv);
        game.Host.TapKey(Key.Escape);
        game.Host.RunSeconds(0.2);
        Assert.Equal(GameManu.EnGUICurentState.MENU_OFF, GameManu.Instance.enGUICurentState);

        game.Host.TouchDown(0, 200, 400);
        game.Host.RunFrame();
        ToTheExit(game);
        game.Host.RunFrames(10);
        Assert.Equal("labyrinth2", game.ActiveScene);
        game.Host.TouchUp(0);
        game.Host.RunFrames(3);
        Assert.Equal("labyrinth2", game.ActiveScene);
        game.Host.TouchDown(0, 600, 400);
        game.Host.RunFrame();
        MapClicks.RunUntil(game, () => game.ActiveScene == "menu3D");
    }

    [Fact]
    public void Desktop_EscapeFreesTheMouseAndStopsTheWalker_EscapeAgainResumes_AndBackLeavesWithoutUnlocking()
    {
        using var game = new GameFixture(startScene: "labyrinth3", platform: PlatformKind.Desktop);
        game.Host.RunFrames(3);
        game.Host.TapKey(Key.Escape);
        game.Host.RunFrame();
        Assert.Equal(GameManu.EnGUICurentState.MENU_OFF, GameManu.Instance!.enGUICurentState);
        game.Host.RunSeconds(0.2);
        Assert.Equal(GameManu.EnGUICurentState.MENU_ON, GameManu.Instance.enGUICurentState);
        Assert.False(MouseCursor.Captured);
        Assert.False(CaracterMove.Instance!.bIsActiv);

        game.Host.TapKey(Key.Escape);
        game.Host.RunSeconds(0.2);
        Assert.Equal(GameManu.EnGUICurentState.MENU_OFF, GameManu.Instance.enGUICurentState);
        Assert.True(MouseCursor.Captured);
        Assert.True(CaracterMove.Instance.bIsActiv);

        game.Host.TapKey(Key.Escape);
        game.Host.RunSeconds(0.2);
        // "<<" is the menu's Back, its second button.
        var back = GameManu.Instance.mainMenu.WorldLayout.Button(1);
        game.Host.Click(back.Center.X, back.Center.Y);
        MapClicks.RunUntil(game, () => game.ActiveScene == "menu3D");
        Assert.False(ClickOnMapItem.ActivateLabyrintesNextOnRoad);
        Assert.False(MouseCursor.Captured);
    }

    [Fact]
    public void OnlyTheTaggedBody_FinishesTheRun()
    {
        using var game = new GameFixture(startScene: "labyrinth1", platform: PlatformKind.Desktop);
        game.Host.RunFrames(3);
        var trigger = SceneObject.Find("tr_labirinf_finish")!;
        // The trigger is not drawn, yet it still has to notice bodies.
        Assert.False(trigger.Get<ShapeRenderer>()!.Enabled);
        var stranger = new SceneObject("Stranger") { Tag = "remotePlayer" };
        stranger.Transform.Position = trigger.Transform.Position - new Vector3(0, 0.5f, 0);
        // Without gravity the body stays inside the trigger during the ten frames, so a missing
        // finish is due to its tag and not to a fall.
        stranger.Add<RigidBody>(b => b.UseGravity = false);
        stranger.Add<CapsuleCollider>(c => c.Height = 1.8f);
        game.Host.RunFrames(10);
        Assert.False(GameManu.Instance!.is_find_out);
        Assert.True(CaracterMove.Instance!.bIsActiv);
    }

    [Fact]
    public void TheHints_AreThirtySixUnitsWide_InTheBottomCorners()
    {
        using var game = new GameFixture(startScene: "labyrinth1", width: 1920, height: 1080, platform: PlatformKind.Desktop);
        game.Host.RunFrames(3);
        var hints = TutControlls.Instance!;
        Assert.Equal(new Rect(32, 530, 388, 518), hints.posFingerLeft);
        Assert.Equal(new Rect(1500, 530, 388, 518), hints.posFingerRight);
    }

    [Fact]
    public void EachLabyrinthScene_BuildsItsSize_AndWalkingTurnsTheMapsTrailBlue()
    {
        var sizes = new Dictionary<string, int>();
        foreach (var style in LabyrinthScene.Styles)
        {
            // Each scene gets a game of its own, disposed at the end of the pass before the next
            // one starts.
            using var game = new GameFixture(startScene: style.SceneName, platform: PlatformKind.Desktop);
            game.Host.RunFrames(3);
            var builder = SceneObject.FindComponent<initLevel>()!;
            sizes[style.SceneName] = builder.iLevelSize;
            Assert.NotNull(SceneObject.Find("FinalBlock")!.Transform.FindChild("finish_labyrinth_1"));
            var map = PaintMapToTexture.getI()!;
            Assert.True(map.initDone);
            var x = (int)map.texturePlayerPosX;
            var z = (int)map.texturePlayerPosZ;
            Assert.Equal(new Color(0, 0, 1f), map.tmpTexture!.GetPixel(x, z));
        }
        // Sizes were added in the order of LabyrinthScene.Styles, so this checks the order of the
        // styles as well as their sizes.
        Assert.Equal(new[] { 3, 5, 7, 10 }, sizes.Values);
    }
}
