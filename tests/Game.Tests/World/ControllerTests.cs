namespace Game.Tests.World;

using Engine.Core;
using Engine.Diagnostics;
using Engine.Physics;
using Engine.Rendering;
using Game.Chat;
using Game.World;
using static Game.Tests.World.ControllerTestPlayer;

public class ControllerTests
{
    /// <summary>
    /// Walking covers 5 units a second, so one frame moves the player 5/60, about 0.083 units.
    /// </summary>
    private const float Frame = 1f / 60f;

    [Fact]
    public void LocalStart_AppliesTheGender_PlacesTheCamera_HidesOwnLabel_AndPublishesItself()
    {
        using var g = Start(withRemote: false, scene: () => GlobalLevelVars.GenreIsMale = true);
        var c = Controller("Player");
        Assert.Same(c, CP_PA_W_PlayerControll.Instance);
        Assert.NotNull(c.windManager);
        Assert.True(Player("Player").Transform.FindChild("Male")!.SceneObject.ActiveSelf);
        Assert.False(Player("Player").Transform.FindChild("Female")!.SceneObject.ActiveSelf);
        Assert.Same(c.orbitCamera, c.cameraOfPlayerObj!.Get<PlayerOrbitCamera>());
        Assert.False(c.name_text!.ActiveSelf);
    }

    [Fact]
    public void RemoteCopy_LosesBodyColliderAndCamera()
    {
        using var g = Start();
        var remote = Player("Remote");
        g.Game.Host.RunFrames(5);
        Assert.Null(remote.Get<RigidBody>());
        Assert.Null(remote.Get<CapsuleCollider>());
        Assert.False(Controller("Remote").cameraOfPlayerObj!.ActiveSelf);
        Assert.Null(Controller("Remote").orbitCamera);
        Assert.Equal(Vector3.Zero, remote.Transform.Position);
        Assert.NotSame(Controller("Remote"), CP_PA_W_PlayerControll.Instance);
    }

    [Fact]
    public void MissingCamera_IsLoggedWithTheObjectsName()
    {
        using var g = Start(withRemote: false, withCamera: false);
        Assert.Contains(g.Game.Host.Log.Recent, e => e.Level == LogLevel.Error && e.Text == "Cant find transform of Camera (child of Player)");
    }

    [Fact]
    public void CanControl_NeedsAsManyEnablesAsDisables()
    {
        using var g = Start(withRemote: false);
        var c = Controller("Player");
        var p = Player("Player").Transform;
        // Two disables and one enable leave one disable open, so the touch below must not walk.
        // The second enable balances the count, and the finger still held down then moves the
        // player in the next frame.
        c.CanControl = false;
        c.CanControl = false;
        c.CanControl = true;
        g.Game.Host.TouchDown(0, 100, 300);
        g.Game.Host.RunFrame();
        Assert.False(c.CanControl);
        Assert.Equal(0f, p.Position.Z);
        c.CanControl = true;
        g.Game.Host.RunFrame();
        Assert.True(c.CanControl);
        Assert.Equal(5f * Frame, p.Position.Z, 4);
    }

    /// <summary>
    /// 640 is the middle column and still walks; 641 is the first column that belongs to the
    /// looking side.
    /// </summary>
    [Theory]
    [InlineData(640f, true)]
    [InlineData(639f, true)]
    [InlineData(641f, false)]
    public void Touch_OnTheLeftHalfOrTheMiddleColumn_Walks(float x, bool walks)
    {
        using var g = Start(withRemote: false);
        var p = Player("Player").Transform;
        g.Game.Host.TouchDown(0, x, 300);
        g.Game.Host.RunFrame();
        Assert.Equal(walks ? 5f * Frame : 0f, p.Position.Z, 4);
    }

    [Fact]
    public void TouchOnTheRight_TurnsByTheSlideTimesSensitivity_AndTiltsTheCamera()
    {
        using var g = Start(withRemote: false);
        var c = Controller("Player");
        g.Game.Host.TouchDown(0, 1000, 300);
        g.Game.Host.RunFrame();
        // The first frame of a touch has no earlier position to compare with, so it only sets the
        // base for the slide.
        Assert.Equal(0f, c.rotatedSumm);
        g.Game.Host.TouchMove(0, 1100, 280);
        g.Game.Host.RunFrame();
        // The slide is 100 across and 20 up or down at 0.35 degrees per unit: 100 gives a turn of
        // 35 and 20 gives a tilt of 7. The tilt's sign is left open.
        Assert.Equal(35f, Player("Player").Transform.EulerAngles.Y, 2);
        Assert.Equal(7f, MathF.Abs(c.rotatedSumm), 2);
    }

    /// <summary>
    /// The rows pin both conditions: 50 degrees still passes and 51 stops, while an 80 degree slope
    /// passes when the object is not named Terrain.
    /// </summary>
    [Theory]
    [InlineData(50f, "Terrain", true)]
    [InlineData(51f, "Terrain", false)]
    [InlineData(80f, "Rock", true)]
    [InlineData(10f, "Terrain", true)]
    public void FlyFront_IsStoppedOnlyByTerrainSteeperThan50Degrees(float slope, string name, bool moves)
    {
        using var g = Start(withRemote: false, scene: () =>
        {
            // Held still: the body would otherwise be pushed up the hill by its own capsule.
            Player("Player").Get<RigidBody>()!.MotionType = MotionType.Kinematic;
            // This product points along minus X, so a positive slope leans the plate's normal back
            // towards the player and the ground rises ahead of it.
            var axis = Vector3.Cross(Vector3.UnitZ, Vector3.UnitY);
            var hill = new SceneObject(name);
            // The plate's centre is 0.7 ahead at the height of the template's foot object. It
            // turns about that centre, so it stays in front of the foot at any slope.
            hill.Transform.Position = new Vector3(0, 0.1f, 0.7f);
            hill.Transform.Rotation = Quaternion.CreateFromAxisAngle(axis, slope * MathF.PI / 180f);
            hill.Add<BoxCollider>(b => b.Size = new Vector3(10, 0.02f, 10));
        });
        var c = Controller("Player");
        g.Game.Host.RunFrame();
        c.FlyFrontHold();
        Assert.Equal(name, c.rayHit?.SceneObject.Name);
        Assert.Equal(moves, Player("Player").Transform.Position.Z > 0);
    }

    [Fact]
    public void FlyFront_NeedsControlAndMove_AndWalksOnOpenGround()
    {
        using var g = Start(withRemote: false);
        var c = Controller("Player");
        var p = Player("Player").Transform;
        c.CanMove = false;
        c.FlyFrontHold();
        Assert.Equal(0f, p.Position.Z);
        c.CanMove = true;
        c.FlyFrontHold();
        Assert.Equal(5f * Frame, p.Position.Z, 4);
        // With nothing ahead there is no hit, and a missing hit must let the player walk.
        Assert.Null(c.rayHit);
    }

    [Fact]
    public void WingSize_ArrivingBeforeTheWings_IsAppliedAtTheNextPhysicsStepAfterThem()
    {
        using var g = Start();
        var c = Controller("Remote");
        c.InitWingsSize(0.3f);
        // The flag marks a size that is waiting for wings. It must survive a frame without them,
        // then clear once applying the gender has created them and a frame has run.
        Assert.True(c.needChangeWindSize);
        g.Game.Host.RunFrame();
        Assert.True(c.needChangeWindSize);
        c.ApplyGenre_RPC(false);
        g.Game.Host.RunFrame();
        Assert.False(c.needChangeWindSize);
        Assert.Equal(new Vector3(0.3f), c.windManager!.wingLeft!.Transform.LocalScale);
    }

    [Fact]
    public void Name_IsSentOnceAfterItWasEntered()
    {
        using var g = Start(withRemote: false);
        var c = Controller("Player");
        var label = c.name_text!.Get<TextMesh3D>()!;
        g.Game.Host.RunFrame();
        Assert.False(c.nameWasSend);
        GlobalLevelVars.Name = "Ann";
        EnterNameBase.Instance().NameWasEntered = true;
        g.Game.Host.RunFrame();
        Assert.True(c.nameWasSend);
        Assert.Equal("Ann", label.Text);
        // Changing the name after it was sent must not touch the label, which shows that the send
        // happens once and does not follow the variable.
        GlobalLevelVars.Name = "Bob";
        g.Game.Host.RunFrame();
        Assert.Equal("Ann", label.Text);
    }
}
