namespace Game.Tests.Story;

using Engine.Application;
using Engine.Core;
using Engine.Input;
using Game.Explorer;
using Game.Scenes;
using Game.Screens;
using Game.Tests.Labyrinth;
using Game.Tests.Support;

/// <summary>The story scenes walked with the labyrinths' walker, and their Escape menu.</summary>
public sealed class StoryWalkTests
{
    [Fact]
    public void Desktop_StoryFloors_WWalksAhead_ADragTurns_TheMouseStaysFreeForTheLegend_AndTheWalkerStopsUnderTheMenu()
    {
        using var game = new GameFixture(startScene: "storyFloors", platform: PlatformKind.Desktop);
        game.Host.MoveMouse(640, 360);
        game.Host.RunFrames(3);
        var player = SceneObject.Find(StoryPlayerBody.Name)!;
        Assert.False(MouseCursor.Captured);

        var start = player.Transform.Position;
        game.Host.KeyDown(Key.W);
        game.Host.RunSeconds(0.5);
        game.Host.KeyUp(Key.W);
        var walked = player.Transform.Position - start;
        Assert.InRange(walked.Z, 0.9f, 1.3f);
        Assert.InRange(MathF.Abs(walked.X), 0f, 0.05f);

        // A drag of 480 pixels to the left at 1280 wide, begun off the legend, turns the body 30° to the left.
        var yaw = player.Transform.EulerAngles.Y;
        game.Host.MoveMouse(1100, 360);
        game.Host.RunFrame();
        game.Host.MouseDown();
        game.Host.RunFrame();
        game.Host.MoveMouse(620, 360);
        game.Host.RunFrame();
        game.Host.MouseUp();
        game.Host.RunFrame();
        Assert.InRange(Math.Abs(Angle(player.Transform.EulerAngles.Y - yaw)), 29f, 31f);

        game.Host.TapKey(Key.Escape);
        game.Host.RunSeconds(0.2);
        Assert.Equal(DROPABLE_MainMenu.EnCurentGUI.MAIN_MENU_OPENED, SceneObject.FindComponent<DROPABLE_MainMenu>()!.enCurentGUI);
        Assert.False(MouseCursor.Captured);
        var under = player.Transform.Position;
        game.Host.KeyDown(Key.W);
        game.Host.RunSeconds(0.3);
        Assert.InRange(Vector2.Distance(new(under.X, under.Z), new(player.Transform.Position.X, player.Transform.Position.Z)), 0f, 0.01f);

        game.Host.TapKey(Key.Escape);
        game.Host.RunSeconds(0.2);
        Assert.False(MouseCursor.Captured);
        Assert.True(CaracterMove.Instance!.bIsActiv);
        game.Host.RunSeconds(0.3);
        game.Host.KeyUp(Key.W);
        Assert.True(Vector3.Distance(under, player.Transform.Position) > 0.4f);
    }

    [Fact]
    public void Desktop_SkyPath_CapturesTheMouse_WhichTurnsWithoutAButton()
    {
        using var game = new GameFixture(startScene: "skyPath", platform: PlatformKind.Desktop);
        game.Host.MoveMouse(640, 360);
        game.Host.RunFrames(3);
        var player = SceneObject.Find(StoryPlayerBody.Name)!;
        Assert.True(MouseCursor.Captured);
        var yaw = player.Transform.EulerAngles.Y;
        game.Host.MoveMouse(160, 360);
        game.Host.RunFrame();
        Assert.InRange(Math.Abs(Angle(player.Transform.EulerAngles.Y - yaw)), 29f, 31f);
    }

    [Fact]
    public void Android_ARestingFingerOnTheLeftWalksOverThePlates_AndTheMouseIsNeverCaptured()
    {
        using var game = new GameFixture(startScene: "storyFloors", platform: PlatformKind.Android);
        game.Host.RunFrames(3);
        var player = SceneObject.Find(StoryPlayerBody.Name)!;
        Assert.False(MouseCursor.Captured);
        var start = player.Transform.Position;
        game.Host.TouchDown(0, 200, 500);
        game.Host.RunSeconds(2.5);
        game.Host.TouchUp(0);
        // Past the first plate's far edge: the next plate has come.
        Assert.True(player.Transform.Position.Z - start.Z > 4.5f);
        Assert.True(SceneObject.Find(StoryFloorsScene.ContainerName)!.Transform.ChildCount >= 2);
    }

    [Theory]
    [InlineData("storyFloors")]
    [InlineData("skyPath")]
    public void EscapeMenuBack_ReturnsToTheLevelMap_WithTheMouseFree(string scene)
    {
        using var game = new GameFixture(startScene: scene, platform: PlatformKind.Desktop);
        game.Host.RunFrames(3);
        game.Host.TapKey(Key.Escape);
        game.Host.RunSeconds(0.2);
        // "<<" is the menu's Back, its second button.
        var back = SceneObject.FindComponent<DROPABLE_MainMenu>()!.mainMenu.WorldLayout.Button(1);
        game.Host.Click(back.Center.X, back.Center.Y);
        MapClicks.RunUntil(game, () => game.ActiveScene == "menu3D");
        Assert.False(MouseCursor.Captured);
    }

    /// <summary>
    /// Wraps a difference of angles into -180 up to but not including 180, so a turn across zero
    /// stays small: 350 gives 890, then 170, then -10. Adding 540 keeps the second remainder's
    /// operand positive even for -359.
    /// </summary>
    private static float Angle(float degrees) => ((degrees % 360f) + 540f) % 360f - 180f;
}
