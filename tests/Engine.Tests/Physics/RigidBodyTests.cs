/*
 * Checks how rigid bodies move: falling, resting, forces, damping, rotation, and what happens when
 * code moves or removes them. Each test sets a body up inside PhysicsRig.Start, runs a known
 * number of frames or seconds, and compares the transform and velocity with values from the
 * formulas of motion. Frames last one 0.02 s step unless a test passes another duration. Settings
 * given in the setup callback apply from the first step; later changes take effect in the steps
 * that follow.
 */
namespace Engine.Tests.Physics;

using Engine.Core;
using Engine.Diagnostics;
using Engine.Physics;
using Engine.Tests.Support;
using Engine.Timing;

public sealed class RigidBodyTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Capsule_DroppedOnGround_ComesToRestStandingOnIt(bool terrain)
    {
        SceneObject capsule = null!;
        using var host = PhysicsRig.Start(() =>
        {
            if (terrain)
            {
                // Landing on a corner shared by six triangles.
                var ground = new SceneObject("Terrain");
                // Shifting the 8 × 8 m map by −4 puts an inner grid corner at the origin, right
                // below the capsule.
                ground.Transform.Position = new Vector3(-4, 0, -4);
                ground.Add<TerrainCollider>(t => t.HeightMap = new HeightMap(8, 8, 1f));
            }
            else
            {
                PhysicsRig.Ground();
            }
            capsule = PhysicsRig.Capsule(new Vector3(0, 4, 0));
        });

        // The fall of 3 m takes about 0.8 s; the rest is time to settle and fall asleep.
        host.RunSeconds(3);

        var rb = capsule.Get<RigidBody>()!;
        // Jitter lets a resting contact sink by about a centimetre.
        Assert.InRange(capsule.Transform.Position.Y, 0.97f, 1.01f);
        Assert.True(rb.Velocity.Length() < 1e-3f, $"velocity {rb.Velocity}");
        Assert.True(rb.IsSleeping);
        Approx.SameRotation(Quaternion.Identity, capsule.Transform.Rotation);
    }

    [Fact]
    public void FreeFall_NoDamping_FollowsGravityExactlyAndKeepsSideways()
    {
        SceneObject ball = null!;
        using var host = PhysicsRig.Start(() =>
        {
            ball = new SceneObject("Ball");
            ball.Transform.Position = new Vector3(0, 100, 0);
            ball.Add<RigidBody>(rb => rb.Velocity = new Vector3(10, 0, 0));
            ball.Add<SphereCollider>();
        });

        host.RunFrames(50);

        var rb = ball.Get<RigidBody>()!;
        // After 50 steps, one second, the speed is exactly g. The sideways 10 m/s is untouched, so
        // x ends at 10.
        Approx.Equal(new Vector3(10, -9.81f, 0), rb.Velocity, 1e-3f);
        Assert.Equal(10f, ball.Transform.Position.X, 3);
        // Semi-implicit Euler over the substeps of 50 steps: 100 − g·h²·(1 + … + n).
        var n = 50 * PhysicsWorld.Substeps;
        var h = 0.02f / PhysicsWorld.Substeps;
        // The sum 1 + … + n is n(n + 1) / 2. With n · h equal to one second, the drop is 4.905 ·
        // (1 + 1/n), slightly more than the textbook 4.905, so the expected value follows the
        // substep count.
        Assert.Equal(100f - 9.81f * h * h * n * (n + 1) / 2f, ball.Transform.Position.Y, 3);
    }

    [Fact]
    public void GravityOff_BodyHangsStill_AndFallsAgainWhenTurnedBackOnAfterSleeping()
    {
        SceneObject capsule = null!;
        using var host = PhysicsRig.Start(() => capsule = PhysicsRig.Capsule(new Vector3(0, 5, 0), rb => rb.UseGravity = false));
        var rb = capsule.Get<RigidBody>()!;

        host.RunSeconds(3);
        // Compared without tolerance: a hanging body must not drift at all.
        Assert.Equal(5f, capsule.Transform.Position.Y);
        Assert.True(rb.IsSleeping);

        // Must wake the sleeping body. Half a second of fall is about 1.2 m, which brings it below
        // 4.
        rb.UseGravity = true;
        host.RunSeconds(0.5);
        Assert.True(capsule.Transform.Position.Y < 4f, $"y {capsule.Transform.Position.Y}");
    }

    /// <summary>
    /// At 1/60 s some frames run no step, so their force has to wait and add up. At 0.05 s a frame
    /// runs several steps, and its force must act in one of them, not in each, or the body would
    /// rise about 2.5 times too fast.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 1f)]
    [InlineData(0.02f, 1f)]
    [InlineData(1f / 30f, 2f)]
    [InlineData(0.05f, 0.5f)]
    public void ContinuousForce_TenTimesFrameDurationEachFrame_LiftsAtTheSameRateAtAnyFrameRate(float frame, float mass)
    {
        SceneObject body = null!;
        using var host = PhysicsRig.Start(() =>
        {
            body = PhysicsRig.Capsule(Vector3.Zero, rb =>
            {
                rb.UseGravity = false;
                rb.Mass = mass;
            });
            body.Add<Probe>(p => p.WhenFrame = x => x.Get<RigidBody>()!.AddForce(new Vector3(0, 10f * GameClock.Delta, 0)));
        }, frame);

        host.RunSeconds(3);

        // Forces of a frame act over the next 0.02 s step: 10 N·s of force per second gives 0.2 / mass m/s each second.
        var rb = body.Get<RigidBody>()!;
        var expected = 0.2f * 3f / mass;
        // The last frame's force is still waiting for its step.
        var slack = 10f * frame * 0.02f / mass + 1e-4f;
        Assert.InRange(rb.Velocity.Y, expected - slack, expected + 1e-4f);
        Assert.InRange(body.Transform.Position.Y, 0.5f * expected * 3f - 2 * slack, 0.5f * expected * 3f + 0.01f);
    }

    /// <summary>
    /// With one unit along x and mass 2: a force gives 1 · 0.02 / 2 = 0.01, an acceleration 1 ·
    /// 0.02, an impulse 1 / 2, and a velocity change 1 whatever the mass.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 2f, 0.01f)]
    [InlineData(ForceMode.Acceleration, 2f, 0.02f)]
    [InlineData(ForceMode.Impulse, 2f, 0.5f)]
    [InlineData(ForceMode.VelocityChange, 2f, 1f)]
    public void AddForce_EachMode_ChangesVelocityInTheNextStep(ForceMode mode, float mass, float expected)
    {
        SceneObject body = null!;
        using var host = PhysicsRig.Start(() => body = PhysicsRig.Capsule(Vector3.Zero, rb =>
        {
            rb.UseGravity = false;
            rb.Mass = mass;
        }));
        host.RunFrame();
        var rb = body.Get<RigidBody>()!;

        rb.AddForce(Vector3.UnitX, mode);
        // The call only queues the change; the velocity stays as it is until a step runs.
        Assert.Equal(0f, rb.Velocity.X);
        // Two frames instead of one, so a force that wrongly acted again would double the result.
        host.RunFrames(2);

        Assert.Equal(expected, rb.Velocity.X, 5);
    }

    [Fact]
    public void LinearDamping_OnePerSecond_LeavesOneOverEAfterASecond()
    {
        SceneObject body = null!;
        using var host = PhysicsRig.Start(() => body = PhysicsRig.Capsule(Vector3.Zero, rb =>
        {
            rb.UseGravity = false;
            rb.LinearDamping = 1f;
            rb.Velocity = new Vector3(10, 0, 0);
        }));

        host.RunFrames(50);

        // About 3.68. Multiplying by 0.98 once per 0.02 s step would give 3.64, outside the two
        // decimals compared here.
        Assert.Equal(10f / MathF.E, body.Get<RigidBody>()!.Velocity.X, 2);
    }

    [Fact]
    public void AngularVelocity_HalfTurnPerSecondAboutUp_TurnsTheTransformAQuarterInHalfASecond()
    {
        SceneObject top = null!;
        using var host = PhysicsRig.Start(() => top = PhysicsRig.Capsule(Vector3.Zero, rb =>
        {
            // The rig freezes rotation by default, so the test has to release it.
            rb.FreezeRotation = false;
            rb.UseGravity = false;
            rb.AngularVelocity = new Vector3(0, MathF.PI, 0);
        }));

        // Half a second at π radians per second is a quarter turn. The speed must also be
        // unchanged afterwards.
        host.RunFrames(25);

        Approx.SameRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), top.Transform.Rotation, 1e-3f);
        Approx.Equal(new Vector3(0, MathF.PI, 0), top.Get<RigidBody>()!.AngularVelocity, 1e-4f);
    }

    [Fact]
    public void FreezeRotation_CapsuleKnockedOffCentre_StaysUpright()
    {
        SceneObject capsule = null!;
        using var host = PhysicsRig.Start(() =>
        {
            PhysicsRig.Ground();
            capsule = PhysicsRig.Capsule(new Vector3(0, 1, 0), rb => rb.CanSleep = false);
            // A heavy ball hits its shoulder.
            var ball = new SceneObject("Ball");
            // At 1.8 the ball strikes well above the capsule's centre at 1, which would tip a body
            // that is free to rotate.
            ball.Transform.Position = new Vector3(-3, 1.8f, 0);
            ball.Add<RigidBody>(rb =>
            {
                rb.Mass = 20;
                rb.UseGravity = false;
                rb.Velocity = new Vector3(8, 0, 0);
            });
            ball.Add<SphereCollider>();
        });

        host.RunSeconds(2);

        // Proves that the blow landed; without it the upright check would pass for a capsule that
        // was missed.
        Assert.True(capsule.Transform.Position.X > 0.5f, $"the capsule was not pushed: {capsule.Transform.Position}");
        Approx.SameRotation(Quaternion.Identity, capsule.Transform.Rotation);
        Assert.Equal(Vector3.Zero, capsule.Get<RigidBody>()!.AngularVelocity);
    }

    [Fact]
    public void TransformMovedByCode_DynamicBodyTeleportsAndKeepsFalling_KinematicFollows()
    {
        SceneObject falling = null!, platform = null!;
        using var host = PhysicsRig.Start(() =>
        {
            falling = PhysicsRig.Capsule(new Vector3(0, 50, 0));
            platform = new SceneObject("Platform");
            platform.Add<RigidBody>(rb => rb.MotionType = MotionType.Kinematic);
            platform.Add<BoxCollider>(b => b.Size = new Vector3(4, 0.5f, 4));
        });
        host.RunSeconds(0.5);
        var speed = falling.Get<RigidBody>()!.Velocity.Y;

        falling.Transform.Position = new Vector3(7, 20, 0);
        platform.Transform.Position = new Vector3(30, 0, 0);
        host.RunFrame();

        Assert.Equal(7f, falling.Transform.Position.X);
        // Moving at about 5 m/s, the body drops roughly 0.1 m in the one step after the teleport.
        Assert.InRange(falling.Transform.Position.Y, 19.7f, 20f);
        // Velocities downwards are negative, so smaller means faster: the teleport kept the speed
        // and gravity added to it.
        Assert.True(falling.Get<RigidBody>()!.Velocity.Y < speed);
        Assert.True(Physics.Raycast(new Vector3(30, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(platform, hit.SceneObject);
        // The platform is 0.5 thick and centred at y = 0, so its top is at 0.25. The hit shows
        // that the collider followed the transform.
        Assert.Equal(0.25f, hit.Point.Y, 4);
    }

    [Fact]
    public void ColliderOnChildObject_MovesWithTheParentsBody()
    {
        SceneObject body = null!, foot = null!;
        using var host = PhysicsRig.Start(() =>
        {
            PhysicsRig.Ground();
            body = new SceneObject("Body");
            body.Transform.Position = new Vector3(0, 5, 0);
            body.Add<RigidBody>(rb => rb.FreezeRotation = true);
            foot = new SceneObject("Foot");
            // The foot has no body of its own, so its collider must attach to the one on the
            // parent.
            foot.Transform.SetParent(body.Transform, keepWorldPose: false);
            foot.Transform.LocalPosition = new Vector3(0, -1, 0);
            foot.Add<SphereCollider>();
        });

        host.RunSeconds(3);

        Assert.Same(body.Get<RigidBody>(), foot.Get<SphereCollider>()!.AttachedBody);
        // The foot's sphere stands on the ground and carries the body a metre above it.
        Assert.InRange(body.Transform.Position.Y, 1.47f, 1.51f);
    }

    [Fact]
    public void RigidBodyRemovedAtRunTime_ColliderStaysWhereItIsAsStatic()
    {
        SceneObject capsule = null!;
        using var host = PhysicsRig.Start(() => capsule = PhysicsRig.Capsule(new Vector3(0, 10, 0)));
        host.RunSeconds(0.5);
        var rb = capsule.Get<RigidBody>()!;

        rb.Remove();
        // A second removal must be harmless; the count and the log are checked at the end.
        rb.Remove();
        host.RunFrame();
        // Taken after a frame without the body, so an unchanged height one second later shows that
        // gravity no longer acts.
        var y = capsule.Transform.Position.Y;
        host.RunSeconds(1);

        Assert.Equal(y, capsule.Transform.Position.Y);
        Assert.Null(capsule.Get<CapsuleCollider>()!.AttachedBody);
        Assert.True(Physics.Linecast(new Vector3(0, 20, 0), Vector3.Zero, out var hit));
        // The capsule's top is 1 above its centre, so the line from above meets it there: the
        // collider still takes part in casts.
        Assert.Equal(y + 1f, hit.Point.Y, 3);
        Assert.Equal(0, host.Runtime.Physics.BodyCount);
        Assert.DoesNotContain(host.Log.Recent, e => e.Level >= LogLevel.Warning);
    }
}
