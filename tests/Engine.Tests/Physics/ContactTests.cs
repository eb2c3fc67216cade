/*
 * Checks when trigger and collision callbacks arrive, how often, and on which side. Logged gives
 * an object a ContactLog that writes into the shared _lines, so each test compares one sequence
 * covering both objects of a contact. Tests change the scene between frames and run more frames
 * than needed, so that a repeated event would show up as an extra line.
 */
namespace Engine.Tests.Physics;

using Engine.Core;
using Engine.Diagnostics;
using Engine.Physics;

public sealed class ContactTests
{
    private readonly List<string> _lines = new();

    private SceneObject Logged(SceneObject o)
    {
        o.Add<ContactLog>(l => l.Lines = _lines);
        return o;
    }

    [Fact]
    public void FallThroughTrigger_OneEntryAndOneExitToBothObjects_AndNothingIsPushed()
    {
        SceneObject ball = null!;
        using var host = PhysicsRig.Start(() =>
        {
            Logged(PhysicsRig.Trigger(new Vector3(0, 5, 0), new Vector3(4, 1, 4)));
            ball = Logged(PhysicsRig.Capsule(new Vector3(0, 10, 0), name: "Ball"));
        });

        // A hundred steps of 0.02 s make 2 s of free fall, about 19.6 m, which takes the ball
        // right through the zone. The final speed of 2 · 9.81 shows the trigger did not slow it.
        host.RunFrames(100);

        Assert.Equal(new[] { "Zone:enter:Ball", "Ball:enter:Zone", "Zone:exit:Ball", "Ball:exit:Zone" }, _lines);
        Assert.Equal(-9.81f * 2f, ball.Get<RigidBody>()!.Velocity.Y, 3);
    }

    [Fact]
    public void BodyFallsAsleepInsideTrigger_StaysInside_UntilItIsMovedOut()
    {
        SceneObject capsule = null!;
        using var host = PhysicsRig.Start(() =>
        {
            PhysicsRig.Ground();
            Logged(PhysicsRig.Trigger(new Vector3(0, 1, 0), new Vector3(4, 2, 4)));
            capsule = Logged(PhysicsRig.Capsule(new Vector3(0, 1.5f, 0), name: "Sleeper"));
        });

        host.RunSeconds(4);
        // Makes sure the body really sleeps; otherwise the check that sleeping causes no exit
        // would prove nothing.
        Assert.True(capsule.Get<RigidBody>()!.IsSleeping);
        Assert.Equal(new[] { "Zone:enter:Sleeper", "Sleeper:enter:Zone" }, _lines);

        // The zone reaches 2 m to each side, so x = 8 is outside it but still above the ground.
        // The filter below lets other events caused by the move pass.
        capsule.Transform.Position = new Vector3(8, 1, 0);
        host.RunFrames(2);

        Assert.Equal(new[] { "Zone:exit:Sleeper", "Sleeper:exit:Zone" }, _lines.Skip(2).Where(l => l.Contains(":exit:", StringComparison.Ordinal)));
    }

    [Fact]
    public void TriggerDisabledWhileInside_ExitsOnce_AndEntersOnceWhenEnabledAgain()
    {
        SceneObject zone = null!;
        using var host = PhysicsRig.Start(() =>
        {
            zone = Logged(PhysicsRig.Trigger(Vector3.Zero, new Vector3(4, 4, 4)));
            Logged(PhysicsRig.Capsule(Vector3.Zero, rb => rb.UseGravity = false, name: "Guest"));
        });
        host.RunFrames(3);
        var trigger = zone.Get<BoxCollider>()!;

        trigger.Enabled = false;
        host.RunFrames(3);
        Assert.Equal(new[] { "Zone:enter:Guest", "Guest:enter:Zone", "Zone:exit:Guest", "Guest:exit:Zone" }, _lines);
        // Triggers are included and the guest is ignored, so a hit could come from nothing but the
        // disabled zone.
        Assert.False(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _, ignore: SceneObject.Find("Guest"), includeTriggers: true));

        trigger.Enabled = true;
        host.RunFrames(3);
        Assert.Equal(new[] { "Zone:enter:Guest", "Guest:enter:Zone" }, _lines.Skip(4));
    }

    [Fact]
    public void DisabledGround_IsFallenThrough()
    {
        SceneObject capsule = null!;
        using var host = PhysicsRig.Start(() =>
        {
            PhysicsRig.Ground().Get<BoxCollider>()!.Enabled = false;
            capsule = PhysicsRig.Capsule(new Vector3(0, 2, 0));
        });

        host.RunSeconds(1);

        // One second of fall covers about 4.9 m, so from y = 2 the capsule ends near −2.9.
        Assert.True(capsule.Transform.Position.Y < -1f);
    }

    [Fact]
    public void ColliderRemovedTwiceThenObjectDestroyed_EndsTheContactOnce_WithoutErrors()
    {
        SceneObject zone = null!;
        using var host = PhysicsRig.Start(() =>
        {
            zone = Logged(PhysicsRig.Trigger(Vector3.Zero, new Vector3(4, 4, 4)));
            Logged(PhysicsRig.Capsule(Vector3.Zero, rb => rb.UseGravity = false, name: "Guest"));
        });
        host.RunFrames(2);

        var trigger = zone.Get<BoxCollider>()!;
        trigger.Remove();
        // The second call must do nothing: no second exit and no warning in the log.
        trigger.Remove();
        host.RunFrame();
        zone.Destroy();
        host.RunFrames(2);

        // The zone's object outlives its collider, so both sides hear the exit; the later destruction adds nothing.
        Assert.Equal(new[] { "Zone:enter:Guest", "Guest:enter:Zone", "Zone:exit:Guest", "Guest:exit:Zone" }, _lines);
        // The guest's capsule is the collider that remains.
        Assert.Equal(1, host.Runtime.Physics.ColliderCount);
        Assert.DoesNotContain(host.Log.Recent, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void BodyLiftedOffTheGround_ReportsCollisionEndOnceToBoth_AndNoTriggerEvents()
    {
        SceneObject capsule = null!;
        using var host = PhysicsRig.Start(() =>
        {
            Logged(PhysicsRig.Ground());
            capsule = Logged(PhysicsRig.Capsule(new Vector3(0, 1.2f, 0), name: "Jumper"));
        });
        host.RunSeconds(1);
        // The capsule has landed by now, and touching the ground must not be logged as a trigger
        // entry.
        Assert.Empty(_lines);

        // At 8 m/s upwards it is still rising after half a second, so it cannot land and start a
        // second contact.
        capsule.Get<RigidBody>()!.Velocity = new Vector3(0, 8, 0);
        host.RunSeconds(0.5);

        Assert.Equal(new[] { "Ground:ended:Jumper", "Jumper:ended:Ground" }, _lines);
    }

    [Fact]
    public void TriggerCallback_DestroysItsObject_OtherSideStillHearsTheExit()
    {
        using var host = PhysicsRig.Start(() =>
        {
            var zone = Logged(PhysicsRig.Trigger(Vector3.Zero, new Vector3(4, 4, 4)));
            // The zone dies in its own entry callback, which comes first. The guest must still get
            // its entry and then its exit, while the destroyed zone gets no exit.
            zone.Get<ContactLog>()!.WhenEntered = _ => zone.Destroy();
            Logged(PhysicsRig.Capsule(Vector3.Zero, rb => rb.UseGravity = false, name: "Guest"));
        });

        host.RunFrames(4);

        Assert.Equal(new[] { "Zone:enter:Guest", "Guest:enter:Zone", "Guest:exit:Zone" }, _lines);
    }
}
