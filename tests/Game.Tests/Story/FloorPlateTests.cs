/*
 * Checks the life of story floor plates: a player entering a plate's trigger makes the next plate,
 * and a countdown then removes the old one, except the first, which stays and can make another.
 * FloorRig builds the scene and moves the player between a plate's zone and its trigger, running a
 * few frames after each move so that physics notices. The tests then look at the plates under the
 * container and at the trigger's flags.
 */
namespace Game.Tests.Story;

using Engine.Core;
using Engine.Physics;
using Game.Scenes;
using Game.Story;

public sealed class FloorPlateTests
{
    /// <summary>
    /// In these cases an odd index turns the plate by +30 degrees and an even one by -30. The index
    /// -1 matters because -1 % 2 is -1 in C#, so a comparison with 1 would miss it.
    /// </summary>
    [Theory]
    [InlineData(-1, 30f)]
    [InlineData(0, -30f)]
    [InlineData(1, 30f)]
    [InlineData(46, -30f)]
    [InlineData(47, 30f)]
    public void NewPlate_TurnsBySignOfTheStoryIndex_AtTheTriggerUnderTheContainer(int storyIndex, float turn)
    {
        // The player starts inside the trigger, 0.6 units before the far edge, so the new plate
        // already exists when Start returns.
        using var rig = FloorRig.Start(storyIndex: storyIndex, firstYaw: 20f, startAlong: StoryFloorsPlate.Length - 0.6f);

        var plate = Assert.Single(rig.NewPlates());
        // The turn adds to the first plate's yaw of 20. For -30 the heading is -10, which may be
        // read back as 350; Turned computes (360 % 360 + 540) % 360 - 180 = 0, so both count as
        // equal.
        Assert.Equal(0f, Turned(20f + turn, plate.Transform.EulerAngles.Y), 2);
        Assert.Equal(0f, Vector3.Distance(FloorRig.TriggerOf(rig.First).Transform.Position, plate.Transform.Position), 3);
        Assert.Same(rig.Container.Transform, plate.Transform.Parent);
        Assert.Contains(rig.Host.Log.Recent, e => e.Text == "other.gameObject.tag == Player  Player");
    }

    /// <summary>The smallest angle between two headings, in degrees.</summary>
    public static float Turned(float expected, float actual) => MathF.Abs(((actual - expected) % 360f + 540f) % 360f - 180f);

    [Fact]
    public void NonPlayerFirstInAFreshTrigger_UsesItUpForGood_EvenOnTheFirstPlate()
    {
        using var rig = FloorRig.Start(more: () =>
        {
            var crate = new SceneObject("Crate");
            crate.Transform.Position = new Vector3(1f, 0.6f, StoryFloorsPlate.Length - 0.6f);
            crate.Add<RigidBody>();
            crate.Add<BoxCollider>();
        });

        // The crate was in the trigger from the start while the player stood 2 units along,
        // outside it, so the crate used the trigger up. The 5 s below outlast the countdown, and
        // the player still gets no plate.
        Assert.True(FloorRig.TriggerOf(rig.First).wasCreatedPrefab);
        rig.Host.RunSeconds(5);
        rig.OnTrigger(rig.First);

        Assert.Empty(rig.NewPlates());
        Assert.False(rig.First.IsDestroyed);
    }

    [Fact]
    public void FirstPlate_StaysAfterItsCountdown_AndMakesAnotherPlateAtTheSamePlace()
    {
        using var rig = FloorRig.Start();
        rig.OnTrigger(rig.First);
        var made = Assert.Single(rig.NewPlates());

        // Before the countdown ends, stepping in again makes nothing.
        rig.OnZone(rig.First);
        rig.OnTrigger(rig.First);
        Assert.Single(rig.NewPlates());

        rig.Host.RunSeconds(4.1);
        var trigger = FloorRig.TriggerOf(rig.First);
        Assert.False(rig.First.IsDestroyed);
        Assert.False(trigger.destroy);
        Assert.False(trigger.wasCreatedPrefab);

        // The player has stood in the trigger during the wait, so it must step out and in again to
        // count as entering.
        rig.OnZone(rig.First);
        rig.OnTrigger(rig.First);
        var plates = rig.NewPlates();
        Assert.Equal(2, plates.Count);
        Assert.Equal(0f, Vector3.Distance(made.Transform.Position, plates[1].Transform.Position), 3);
    }

    [Fact]
    public void PlayerWhoLingersOnAPlateAfterMakingTheNext_FallsWhenItGoes()
    {
        using var rig = FloorRig.Start();
        rig.OnTrigger(rig.First);
        var plate = Assert.Single(rig.NewPlates());
        rig.OnTrigger(plate);
        Assert.Equal(2, rig.NewPlates().Count);
        rig.OnZone(plate);
        var standing = rig.Player.Transform.Position.Y;

        // The plate's countdown has run for roughly 3.6 s after this wait and 5.1 s after the
        // next, which places its end between the two checks.
        rig.Host.RunSeconds(3.5);
        Assert.False(plate.IsDestroyed);
        Assert.Equal(standing, rig.Player.Transform.Position.Y, 1);

        rig.Host.RunSeconds(1.5);
        Assert.True(plate.IsDestroyed);
        Assert.True(rig.Player.Transform.Position.Y < standing - 2f, $"the player is at {rig.Player.Transform.Position.Y}");
    }
}
