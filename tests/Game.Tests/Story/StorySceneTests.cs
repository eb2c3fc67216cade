namespace Game.Tests.Story;

using Engine.Core;
using Game.Scenes;
using Game.Tests.Support;

public sealed class StorySceneTests
{
    [Fact]
    public void StoryFloors_OpensOnTheFirstPlateTellingPassageZero_AndBringsAFallenPlayerBackToTheNewestPlate()
    {
        using var game = new GameFixture(startScene: "storyFloors");
        game.Host.RunFrames(5);

        Assert.Equal("storyFloors", game.ActiveScene);
        Assert.True(LegendView.ShowsStartOf(game.Host.Drawn.Overlay, StoryFiles.English[0]));
        var player = SceneObject.Find(StoryPlayerBody.Name)!;
        var plates = SceneObject.Find(StoryFloorsScene.ContainerName)!.Transform;
        Assert.Equal(Game.Story.TrigerOpenNext.FirstPlateName, plates.GetChild(0).Name);

        player.Transform.Position = new Vector3(0, -40f, 0);
        game.Host.RunFrames(3);

        var newest = plates.GetChild(plates.ChildCount - 1);
        Assert.InRange(newest.InverseTransformPoint(player.Transform.Position).Y, 0.5f, 1.5f);
        Assert.Contains(game.Host.Log.Recent, e => e.Text.StartsWith("ReturnFromVoid:", StringComparison.Ordinal));
    }

    [Fact]
    public void SkyPath_OpensWithItsStartPlatformsShown_AndTheRestHidden()
    {
        using var game = new GameFixture(startScene: "skyPath");
        game.Host.RunFrames(5);

        var path = SceneObject.Find("SkyPath")!.Transform;
        // Counts each platform's own active flag; the two start platforms are the ones expected to
        // have it set.
        var shown = Enumerable.Range(0, path.ChildCount).Count(i => path.GetChild(i).SceneObject.ActiveSelf);
        Assert.Equal(SkyPathScene.PlatformCount, path.ChildCount);
        Assert.Equal(2, shown);
    }
}
