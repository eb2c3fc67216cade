namespace Game.Tests.Story;

using Engine.Application;
using Engine.Core;
using Game.Story;

public sealed class StoryZoneTests
{
    private static bool Shows(FloorRig rig, string passage) => LegendView.ShowsStartOf(rig.Host.Drawn.Overlay, passage);

    private static bool ShowsAnyPassage(FloorRig rig) => LegendView.Item(rig.Host.Drawn.Overlay) is not null;

    [Fact]
    public void ZoneEnteredLeftAndEnteredAgain_AdvancesOnce_AndShowsWhereTheStoryIsOnlyWhileInside()
    {
        using var rig = FloorRig.Start();

        // The player starts inside the first plate's zone.
        Assert.Equal(0, Story.nextSroryIndex);
        Assert.True(Shows(rig, StoryFiles.English[0]));

        rig.OnTrigger(rig.First);
        Assert.False(ShowsAnyPassage(rig));
        rig.OnZone(rig.First);
        rig.OnTrigger(rig.First);
        rig.OnZone(rig.First);
        Assert.Equal(0, Story.nextSroryIndex);
        Assert.True(Shows(rig, StoryFiles.English[0]));

        // The first plate's trigger was entered twice by now, yet it may have brought only one
        // plate.
        var next = Assert.Single(rig.NewPlates());
        rig.OnZone(next);
        Assert.Equal(1, Story.nextSroryIndex);
        Assert.True(Shows(rig, StoryFiles.English[1]));

        // Back on the first plate its zone shows the passage the story has reached since.
        rig.OnZone(rig.First);
        Assert.Equal(1, Story.nextSroryIndex);
        Assert.True(Shows(rig, StoryFiles.English[1]));
    }

    [Fact]
    public void PlateAfterTheLastPassage_VanishesInItsFirstFrame_AndTheNextZoneShowsPassageZero()
    {
        // Starting from 47, the first plate's zone advances to 48, the index of the last of the 49
        // passages. The next plate therefore has nothing to tell.
        using var rig = FloorRig.Start(storyIndex: 47);
        Assert.Equal(48, Story.nextSroryIndex);
        Assert.True(Shows(rig, StoryFiles.English[48]));

        rig.Player.Transform.Position = rig.First.Transform.TransformPoint(new Vector3(0, FloorRig.StandHeight, Scenes.StoryFloorsPlate.Length - 0.6f));
        // Stops at the first frame that has a new plate, so that the single frame run afterwards
        // is the one in which that plate must vanish.
        for (var i = 0; i < 5 && rig.NewPlates().Count == 0; i++) rig.Host.RunFrame();
        var last = Assert.Single(rig.NewPlates());
        rig.Host.RunFrame();

        Assert.True(last.IsDestroyed);
        Assert.Equal(-1, Story.nextSroryIndex);
        Assert.Contains(rig.Host.Log.Recent, e => e.Text == "if(nextSroryIndex > storyList.Count -1) ");
        Assert.True(TrigerOpenNextOf(rig.First).destroy);

        // Back in the first plate's zone, already counted, the index names no passage: nothing is drawn.
        rig.OnZone(rig.First);
        Assert.False(ShowsAnyPassage(rig));

        // The wait comes before the second trigger, which must bring a plate again; its zone then
        // takes the index from -1 to 0.
        rig.Host.RunSeconds(4.1);
        rig.OnTrigger(rig.First);
        var again = Assert.Single(rig.NewPlates());
        Assert.Equal(0f, FloorPlateTests.Turned(TrigerOpenNext.TurnDegrees, again.Transform.EulerAngles.Y), 2);
        rig.OnZone(again);
        Assert.Equal(0, Story.nextSroryIndex);
        Assert.True(Shows(rig, StoryFiles.English[0]));
    }

    [Fact]
    public void SceneEnteredAgainWithTheStoryTold_KeepsItsFirstPlate_AndStartsTheStoryThere()
    {
        // Index 48 means the last passage was already told, but here the first plate must survive
        // and restart at 0, or the player would have nothing to stand on.
        using var rig = FloorRig.Start(storyIndex: 48);

        Assert.False(rig.First.IsDestroyed);
        Assert.NotNull(FloorRig.ZoneOf(rig.First));
        Assert.Equal(0, Story.nextSroryIndex);
        Assert.True(Shows(rig, StoryFiles.English[0]));
        rig.OnTrigger(rig.First);
        Assert.Single(rig.NewPlates());
    }

    [Theory]
    [InlineData(SystemLanguage.Russian, true)]
    [InlineData(SystemLanguage.Ukrainian, true)]
    [InlineData(SystemLanguage.English, false)]
    [InlineData(SystemLanguage.German, false)]
    public void Zone_TellsRussianToRussianAndUkrainianSpeakers_AndEnglishToEveryoneElse(SystemLanguage language, bool russian)
    {
        using var rig = FloorRig.Start(language: language);

        Assert.True(Shows(rig, (russian ? StoryFiles.Russian : StoryFiles.English)[0]));
    }

    private static TrigerOpenNext TrigerOpenNextOf(SceneObject plate) => FloorRig.TriggerOf(plate);
}
