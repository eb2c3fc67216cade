namespace Game.Tests.World;

using Engine.Physics;
using Engine.Rendering;
using Engine.Settings;
using Engine.Timing;
using Game.Chat;
using Game.World;
using Game.World.Characters;

public class WingsTests
{
    [Fact]
    public void NewPlayer_StartsWithSmallWingsAndFullReserve_AndTheBoxShowsThem()
    {
        using var p = WingsTestPlayer.Start();
        p.ApplyGenre(male: true);
        p.Game.Host.RunFrame();
        var w = p.Wings();
        // The local player's wings are the ones published as the shared instance.
        Assert.Same(w, WingsManager.Instance);
        Assert.Equal((0.05f, 400f, 100f, 100f), (w.wingSize, w.wingSpeed, w.maxForcesReserv, w.curentForcesReserv));
        Assert.Equal(new Vector3(0.05f), w.wingLeft!.Transform.LocalScale);
        Assert.Equal(new Vector3(0.05f), w.wingRight!.Transform.LocalScale);
        Assert.Contains("Wings size: 0.05\nWings energy: 100", p.Game.Host.Drawn.Texts());
    }

    [Fact]
    public void OneBlock_GrowsSizeAndCapacity_SlowsTheBeat_AndStoresAllThree()
    {
        using var p = WingsTestPlayer.Start();
        p.ApplyGenre(male: true);
        var w = p.Wings();
        w.IncreaseSizeAndAllOther();
        p.Game.Host.RunFrame();
        // One block adds 0.001 to the size, takes 0.36 off the speed (400 to 399.64) and adds 40
        // to the capacity (100 to 140). The reserve is filled to the new capacity as well.
        Assert.Equal(0.051f, w.wingSize, 5);
        Assert.Equal(399.64f, w.wingSpeed, 3);
        Assert.Equal(140f, w.maxForcesReserv);
        Assert.Equal(140f, w.curentForcesReserv, 3);
        Assert.Equal(0.051f, w.wingLeft!.Transform.LocalScale.X, 5);
        Assert.Equal(0.051f, StoredSettings.GetFloat(WingsManager.StartScaleKey), 5);
        Assert.Equal(399.64f, StoredSettings.GetFloat(WingsManager.SpeedKey), 3);
        Assert.Equal(140f, StoredSettings.GetFloat(WingsManager.MaxReservForceKey));
        Assert.Contains("Wings size: 0.051\nWings energy: 140", p.Game.Host.Drawn.Texts());
    }

    [Fact]
    public void Flight_FromAFullReserve_EndsAfterAbout110Frames_AndOnlyTheOpeningIsQueued()
    {
        using var p = WingsTestPlayer.Start();
        p.ApplyGenre(male: true);
        var w = p.Wings();
        // The queue is static, so it is emptied first; the comparison at the end then sees only
        // what this flight added.
        GlobalLevelVars.stringToSendBN = "";
        w.IsActive = true;
        var frames = 0;
        // The limit of 300 ends the loop if the flight never does, and the range check below then
        // fails.
        while (w.IsActive && frames < 300)
        {
            p.Game.Host.RunFrame();
            frames++;
            // The flag is read again because the frame that ends the flight also gives gravity
            // back.
            if (w.IsActive) Assert.False(p.Body.UseGravity);
        }
        Assert.InRange(frames, 109, 112);
        Assert.True(p.Body.UseGravity);
        Assert.Equal(CharacterFigures.WingLeftRestYaw, w.wingLeft!.GetLocalEulerY(), 2);
        Assert.Equal(CharacterFigures.WingRightRestYaw, w.wingRight!.GetLocalEulerY(), 2);
        // A single entry remains although the wings also closed, so closing by exhaustion queues
        // nothing.
        Assert.Equal("0%1&", GlobalLevelVars.stringToSendBN);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(120)]
    [InlineData(240)]
    public void Flight_LastsAndBrakesAFallAlike_AtEveryFrameRate(int fps)
    {
        using var p = WingsTestPlayer.Start();
        p.ApplyGenre(male: true);
        p.Game.Host.FrameDuration = 1f / fps;
        var w = p.Wings();
        p.Body.Velocity = new Vector3(0f, -10f, 0f);
        w.IsActive = true;
        var openFrames = 0;
        var fallAfterAFifth = float.NaN;
        for (var frame = 1; frame <= 10 * fps; frame++)
        {
            p.Game.Host.RunFrame();
            if (frame == fps / 5) fallAfterAFifth = p.Body.Velocity.Y;
            if (!w.IsActive) break;
            openFrames = frame;
        }
        // At 60 frames a second a full reserve of 100 keeps the wings open for 110 frames, and a fall of 10 m/s
        // is down to 10 × 0.8^12 m/s a fifth of a second later.
        var expected = 110f / 60f;
        Assert.InRange((float)openFrames / fps, expected - 1f / fps, expected + 1f / fps);
        Assert.InRange(fallAfterAFifth, -10f * MathF.Pow(0.8f, 12f) - 0.05f, -10f * MathF.Pow(0.8f, 12f) + 0.05f);
    }

    [Fact]
    public void Flight_BrakesAFall_AndLiftsTheBody()
    {
        using var p = WingsTestPlayer.Start();
        p.ApplyGenre(male: true);
        // The sideways speeds are there to show that braking touches only the vertical one.
        p.Body.Velocity = new Vector3(1f, -10f, 2f);
        p.Wings().IsActive = true;
        p.Game.Host.RunFrames(30);
        var v = p.Body.Velocity;
        // Half a second brings the fall from 10 to almost nothing, but not yet to a rise.
        Assert.InRange(v.Y, -0.05f, 0f);
        Assert.Equal(1f, v.X, 3);
        Assert.Equal(2f, v.Z, 3);
        p.Game.Host.RunFrames(30);
        Assert.True(p.Body.Velocity.Y > 0f, "the gentle lift wins once the fall is braked");
    }

    [Fact]
    public void ClosedWings_RefillAnEmptyReserveToHalfIn25Seconds()
    {
        using var p = WingsTestPlayer.Start();
        p.ApplyGenre(male: true);
        var w = p.Wings();
        w.curentForcesReserv = 0f;
        // 1500 frames at 60 per second. Going from 0 to 50 in that time is 2 units per second on
        // average.
        p.Game.Host.RunFrames(25 * 60);
        Assert.Equal(50f, w.curentForcesReserv, 1);
    }

    [Fact]
    public void SizeNeverPassesOne_ABlockAtTheCapStoresNothing_AndALargerSizeIsCutAndStored()
    {
        // One block would take 0.9995 to 1.0005, just past the cap of 1.
        using var p = WingsTestPlayer.Start(beforeStart: () => StoredSettings.SetFloat(WingsManager.StartScaleKey, 0.9995f));
        p.ApplyGenre(male: true);
        var w = p.Wings();
        Assert.Equal(0.9995f, w.wingSize);
        w.IncreaseSizeAndAllOther();
        p.Game.Host.RunFrame();
        Assert.Equal(1f, w.wingSize);
        // The size is cut to 1 in play, yet the stored value, the speed and the capacity stay as
        // they were.
        Assert.Equal(0.9995f, StoredSettings.GetFloat(WingsManager.StartScaleKey));
        Assert.Equal((400f, 100f), (w.wingSpeed, w.maxForcesReserv));

        // Setting the size directly takes another path: the next frame cuts it to 1 and this time
        // stores it.
        w.wingSize = 1.5f;
        p.Game.Host.RunFrame();
        Assert.Equal(1f, w.wingSize);
        Assert.Equal(new Vector3(1f), w.wingLeft!.Transform.LocalScale);
        Assert.Equal(1f, StoredSettings.GetFloat(WingsManager.StartScaleKey));
    }

    /// <summary>
    /// The limit is inclusive: 0.01 is replaced by 0.05, while 0.011 is kept.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 0.05f)]
    [InlineData(0f, 0.05f)]
    [InlineData(-3f, 0.05f)]
    [InlineData(0.011f, 0.011f)]
    [InlineData(0.3f, 0.3f)]
    public void StoredSize_OfAHundredthOrLess_IsReadAsTheNewPlayersSize(float stored, float loaded)
    {
        using var p = WingsTestPlayer.Start(beforeStart: () => StoredSettings.SetFloat(WingsManager.StartScaleKey, stored));
        p.ApplyGenre(male: true);
        Assert.Equal(loaded, p.Wings().wingSize);
        Assert.Equal(loaded, p.Wings().wingRight!.Transform.LocalScale.Y);
    }

    [Fact]
    public void Beat_KeepsEachWingInItsRange_ReachingBothEnds()
    {
        using var p = WingsTestPlayer.Start(mine: false);
        p.ApplyGenre(male: true);
        var w = p.Wings();
        // Beats the wings without a flight, so no reserve limits the 120 frames.
        w.SimulateWinding = true;
        // The starting values lie outside any angle read below, so the first frame replaces them
        // all.
        float leftMin = 999, leftMax = -999, rightMin = 999, rightMax = -999;
        for (var i = 0; i < 120; i++)
        {
            p.Game.Host.RunFrame();
            // The left wing's range crosses 0: read it as a signed angle.
            var l = w.wingLeft!.GetLocalEulerY();
            // A reading of 350 becomes -10, which keeps the minimum and maximum meaningful across
            // 0.
            l = l > 180f ? l - 360f : l;
            var r = w.wingRight!.GetLocalEulerY();
            (leftMin, leftMax) = (MathF.Min(leftMin, l), MathF.Max(leftMax, l));
            (rightMin, rightMax) = (MathF.Min(rightMin, r), MathF.Max(rightMax, r));
        }
        // One frame's turn at 400 degrees per second is 6.7 degrees past each end at most.
        Assert.InRange(leftMin, -40f - 6.7f, -39f);
        Assert.InRange(leftMax, -1f, 6.7f);
        Assert.InRange(rightMin, 180f - 6.7f, 181f);
        Assert.InRange(rightMax, 219f, 219f + 6.7f);

        w.SimulateWinding = false;
        var stopped = w.wingLeft!.GetLocalEulerY();
        p.Game.Host.RunFrames(5);
        // The wings freeze where the beat stopped; they do not go back to rest as they do after a
        // flight.
        Assert.Equal(stopped, w.wingLeft.GetLocalEulerY());
    }

    [Fact]
    public void RemoteCopy_PublishesNothing_DrawsNoBox_AndWithoutABodyCannotFly()
    {
        using var p = WingsTestPlayer.Start(mine: false);
        p.ApplyGenre(male: true);
        // Ownership and the body are separate matters here: the first decides on the instance and
        // the box, the missing body is what stops the flight.
        p.Body.Remove();
        p.Game.Host.RunFrame();
        var w = p.Wings();
        Assert.Null(WingsManager.Instance);
        Assert.DoesNotContain(p.Game.Host.Drawn.Texts(), t => t.StartsWith("Wings size", StringComparison.Ordinal));
        w.IsActive = true;
        p.Game.Host.RunFrame();
        // The request is accepted at first and withdrawn by the next frame.
        Assert.False(w.IsActive);
    }

    [Fact]
    public void SetWingsSize_ScalesTheWingsButKeepsTheOwnSize()
    {
        using var p = WingsTestPlayer.Start(mine: false);
        p.ApplyGenre(male: false);
        var w = p.Wings(male: false);
        w.SetWingsSize(0.2f);
        Assert.Equal(new Vector3(0.2f), w.wingLeft!.Transform.LocalScale);
        // The scale given from outside is only shown; the wings' own size stays at the default.
        Assert.Equal(0.05f, w.wingSize);
        w.HideUnhide();
        // The left wing is checked when hiding and the right one when showing, so the toggle is
        // seen to reach both.
        Assert.False(w.wingLeft.Get<MeshRenderer>()!.Enabled);
        w.HideUnhide();
        Assert.True(w.wingRight!.Get<MeshRenderer>()!.Enabled);
    }

    /// <summary>
    /// The name must match in full: "Player (1)" begins the same way and is still refused.
    /// </summary>
    [Theory]
    [InlineData("Player", true)]
    [InlineData("remotePlayer", false)]
    [InlineData("Player (1)", false)]
    public void EnergyBlock_IsTakenOnlyByTheObjectNamedPlayer(string name, bool taken)
    {
        // The block sits at the origin, where the player also starts, so they overlap without any
        // movement.
        using var p = WingsTestPlayer.Start(name: name, scene: () => Block(Vector3.Zero));
        p.ApplyGenre(male: true);
        // Without gravity the player stays on the block while the physics steps run.
        p.Body.UseGravity = false;
        p.Game.Host.RunFrames(5);
        // Inactive objects are included, so the block is found whether or not it has been taken.
        var block = Engine.Core.SceneObject.FindComponent<EnergyBall>(includeInactive: true)!;
        Assert.Equal(!taken, block.isActive);
        Assert.Equal(!taken, block.Get<ShapeRenderer>()!.Enabled);
        Assert.Equal(!taken, block.Get<BoxCollider>()!.Enabled);
        Assert.Equal(taken ? 0.051f : 0.05f, p.Wings().wingSize, 5);
    }

    [Fact]
    public void EnergyBlock_ComesBackOnTheFirstPhysicsStepAfter60Seconds()
    {
        // Placed 50 units away so that the player does not touch it and only the direct call
        // deactivates it.
        using var p = WingsTestPlayer.Start(scene: () => Block(new Vector3(50f, 0, 0)));
        var block = Engine.Core.SceneObject.FindComponent<EnergyBall>()!;
        block.Deactivate();
        var taken = block.deactivateTime;
        // Stops just short of 60 seconds to show that the block is still gone, then goes on frame
        // by frame to catch its return closely.
        p.Game.Host.RunSeconds(59.9);
        Assert.False(block.isActive);
        while (!block.isActive) p.Game.Host.RunFrame();
        // The last physics step ran at most one step before the frame's time.
        Assert.InRange(GameClock.Now - taken, 60f, 60f + GameClock.FixedStep + GameClock.FrameDuration + 0.001f);
        Assert.True(block.Get<ShapeRenderer>()!.Enabled);
        Assert.True(block.Get<BoxCollider>()!.Enabled);
    }

    /// <summary>
    /// Builds a block at the given place. The collider is a trigger, so touching it is noticed
    /// without pushing the player away, and the renderer and collider are the parts the tests
    /// expect to be switched off and on with the block.
    /// </summary>
    private static void Block(Vector3 at)
    {
        var o = new Engine.Core.SceneObject("EnergyBlock");
        o.Transform.Position = at;
        o.Add<ShapeRenderer>(r => r.Color = new Color(0.3f, 0.6f, 1f));
        o.Add<BoxCollider>(c => c.IsTrigger = true);
        o.Add<EnergyBall>();
    }
}
