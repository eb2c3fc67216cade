/*
 * Checks how a touch on a character picks the player's gender and leads into the world. The tests
 * find a screen point by casting rays into the live scene, click or drag there, then read the
 * static GlobalLevelVars.GenreIsMale flag and the name of the active scene. A frame is run before
 * a point is sought, so that the camera and the characters are in place.
 */
namespace Game.Tests.World;

using Engine.Application;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.Ui;
using Game.App;
using Game.Chat;
using Game.Scenes;
using Game.Tests.Platform;
using Game.Tests.Support;
using Game.World;

public sealed class GenderSelectionTests
{
    /// <summary>A screen point (from the bottom left) where the main camera sees the character of that gender.</summary>
    private static Vector2 PointOn(bool male)
    {
        // Brings the physics world up to date with the transforms; without it the rays could meet
        // colliders at stale poses.
        Physics.SyncTransforms();
        var camera = Camera.Main!;
        // Scans a 20-pixel grid from the bottom row up and returns the first match, so the point
        // lies near the character's lower edge, not its middle. The bounds assume a 1280 x 720
        // window.
        for (var y = 40; y < 720; y += 20)
        {
            for (var x = 20; x < 1280; x += 20)
            {
                var point = new Vector2(x, y);
                if (Physics.Raycast(Physics.ScreenPointToRay(camera, point), out var hit)
                    && hit.SceneObject.Get<CP_PA_W_SelectedByMouse>() is { } s && s.isMale == male)
                {
                    return point;
                }
            }
        }
        throw new InvalidOperationException($"no {(male ? "male" : "female")} character on the screen");
    }

    private static void Touch(GameFixture game, bool male)
    {
        var p = PointOn(male);
        game.Host.Click(p.X, p.Y);
    }

    [Fact]
    public void TouchingMale_ThenAfterReturningFemale_SetsTheFlagEachTime_AndOpensTheWorldThroughTheLoader()
    {
        using var rig = new PlexonRig();
        var game = rig.StartGame(GenreSelectionScene.Build);
        game.Host.RunFrame();
        Assert.False(GlobalLevelVars.GenreIsMale);

        // The man goes first because the flag starts false: the later touch on the woman then has
        // to clear it, not just leave a default.
        Touch(game, male: true);
        Assert.True(GlobalLevelVars.GenreIsMale);
        Assert.Equal("sceneLoader", game.ActiveScene);
        rig.Pump(() => game.ActiveScene == "winds_replacement");
        rig.Pump(() => SceneObject.Find("Player") is not null);

        // The in-world Back: through the loader to the gender scene.
        SceneLoader.LoadScene("genreSeletion");
        rig.Pump(() => game.ActiveScene == "genreSeletion");
        game.Host.RunFrame();
        Touch(game, male: false);
        Assert.False(GlobalLevelVars.GenreIsMale);
        rig.Pump(() => game.ActiveScene == "winds_replacement");
    }

    [Fact]
    public void DragFromOneCharacterToTheOther_ChoosesNothing()
    {
        using var game = new GameFixture(startScene: "genreSeletion");
        game.Host.RunFrame();
        var male = PointOn(male: true);
        var female = PointOn(male: false);
        game.Host.MoveMouse(male.X, male.Y);
        game.Host.MouseDown();
        game.Host.RunFrame();
        game.Host.MoveMouse(female.X, female.Y);
        game.Host.MouseUp();
        game.Host.RunFrames(2);
        // Choosing the woman would also leave the flag false, so it is the unchanged scene name
        // that proves nothing was chosen.
        Assert.Equal("genreSeletion", game.ActiveScene);
        Assert.False(GlobalLevelVars.GenreIsMale);
    }

    [Theory]
    [InlineData(SystemLanguage.English, "Touch a character to choose it")]
    [InlineData(SystemLanguage.Russian, "Коснитесь персонажа, чтобы выбрать его")]
    public void Caption_AsksToTouchACharacter_InThePlayersLanguage(SystemLanguage language, string caption)
    {
        using var game = new GameFixture(startScene: "genreSeletion", language: language);
        game.Host.RunFrame();
        Assert.Contains(SceneObject.FindComponents<UiText>(), t => t.Text == caption);
    }
}
