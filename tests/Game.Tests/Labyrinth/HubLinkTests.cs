namespace Game.Tests.Labyrinth;

using Engine.Application;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Game.Scenes;
using Game.Tests.Support;

/// <summary>The level map as the hub of the older modes: each landmark in front of the road loads its scene.</summary>
public sealed class HubLinkTests
{
    [Theory]
    [InlineData(Menu3DScene.StoryFloorsName, "storyFloors", SystemLanguage.English, "Story floors")]
    [InlineData(Menu3DScene.SkyPathName, "skyPath", SystemLanguage.Russian, "Небесная тропа")]
    [InlineData(Menu3DScene.InfoName, "info", SystemLanguage.English, "Info")]
    [InlineData(Menu3DScene.LanguageName, "selectLanguarge", SystemLanguage.Russian, "Язык")]
    public void AClickOnALandmark_LoadsItsScene_WhoseCaptionSpeaksThePlayersLanguage(string landmark, string scene, SystemLanguage language, string caption)
    {
        using var game = new GameFixture(startScene: "menu3D", language: language);
        game.Host.RunFrames(2);
        var sign = SceneObject.Find(landmark)!;
        // Read before the click, while the map and its sign are still loaded.
        Assert.Equal(caption, sign.Transform.FindChild("label")!.SceneObject.Get<TextMesh3D>()!.Text);

        MapClicks.Click(game, sign);
        MapClicks.RunUntil(game, () => game.ActiveScene == scene);
    }

    [Fact]
    public void FromTheMap_InfoPlayAndEscapeBothComeBack()
    {
        using var game = new GameFixture(startScene: "menu3D");
        game.Host.RunFrames(2);
        MapClicks.Click(game, SceneObject.Find(Menu3DScene.InfoName)!);
        MapClicks.RunUntil(game, () => game.ActiveScene == "info");
        game.Host.RunFrame();
        // Play, under the social pages.
        var play = SceneObject.FindComponent<global::Game.Screens.Info>()!.Layout.Button(1, 0, 1);
        game.Host.Click(play.Center.X, play.Center.Y);
        MapClicks.RunUntil(game, () => game.ActiveScene == "menu3D");
        game.Host.RunFrame();

        MapClicks.Click(game, SceneObject.Find(Menu3DScene.InfoName)!);
        MapClicks.RunUntil(game, () => game.ActiveScene == "info");
        game.Host.RunFrame();
        game.Host.TapKey(Key.Escape);
        MapClicks.RunUntil(game, () => game.ActiveScene == "menu3D");
    }
}
