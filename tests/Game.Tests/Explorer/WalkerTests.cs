/*
 * Drives the walker through a headless host with mouse, key and touch input, and checks where it
 * moves, how it turns and how its camera tilts and bobs. Start builds a small scene of a body with
 * a child camera, a footstep source and a Driver that calls MyUpdate on the walker, then runs one
 * frame. A test then sets input on the host, runs frames and reads the outcome through Walker,
 * which is a static instance and so is usable only after Start. The last test also steps the two
 * bob classes by hand.
 */
namespace Game.Tests.Explorer;

using Engine.Application;
using Engine.Audio;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Game.Explorer;
using Game.Tests.Support;

public sealed class WalkerTests
{
    private const string Path = "Tests/walkerOnly";
    /// <summary>
    /// Expected distances are speed times this step, so they hold only while a plain RunFrame
    /// advances the clock by a sixtieth of a second.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>Calls the walker once a frame, as the labyrinth's manager does.</summary>
    private sealed class Driver : Component
    {
        public CaracterMove? walker;

        protected override void OnFrame() => walker?.MyUpdate();
    }

    private static GameFixture Start(PlatformKind platform)
    {
        // The scene is registered under a full path, while startScene below names it by the last
        // segment alone.
        var game = new TestGame().With(Path, () =>
        {
            var body = new SceneObject("Player") { Tag = "player" };
            var camera = new SceneObject("Camera") { Tag = "MainCamera" };
            // The camera hangs on the body without keeping its world pose, so the local height of
            // 1.6 set next is the rest height that the bob checks are measured from.
            camera.Transform.SetParent(body.Transform, keepWorldPose: false);
            camera.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
            camera.Add<Camera>();
            var steps = new SceneObject("FootSteps");
            steps.Add<AudioSource>(a => a.Clip = SoundGenerator.Footstep());
            var foot = steps.Add<FoolSteps>();
            // The camera and footsteps are built before the walker because this setup callback
            // hands them over.
            var walker = body.Add<CaracterMove>(m =>
            {
                m.mainCamera = camera;
                m.footSteps = foot;
            });
            new SceneObject("Driver").Add<Driver>(d => d.walker = walker);
        });
        var fixture = new GameFixture(game, startScene: "walkerOnly", platform: platform);
        fixture.Host.RunFrame();
        return fixture;
    }

    private static CaracterMove Walker => CaracterMove.Instance!;

    [Fact]
    public void Desktop_MouseAloneTurnsAndTilts_WWalksForward_AndTheCursorIsCapturedUntilTheWalkerGoes()
    {
        using var game = Start(PlatformKind.Desktop);
        Assert.Equal(1, Walker.platform);
        Assert.True(MouseCursor.Captured);
        // This first placement only gives the next move a known starting point; it must not count
        // as a first touch.
        game.Host.MoveMouse(400, 300);
        game.Host.RunFrame();
        Assert.False(Walker.GotFirstTouch);

        // 128 pixels right: 12.8 axis units over a 1280-pixel screen, times 800 degrees.
        game.Host.MoveMouse(528, 300);
        game.Host.RunFrame();
        Assert.True(Walker.GotFirstTouch);
        Assert.Equal(8f, Walker.Transform.EulerAngles.Y, 2);
        Assert.Equal(Vector3.Zero, Walker.Transform.Position);
        Assert.Equal(1f, Walker.footSteps!.footstepsPitch);

        game.Host.KeyDown(Key.W);
        game.Host.RunFrames(30);
        var forward = Walker.Transform.Forward;
        // Thirty frames at 2.3 units a second make 1.15 units. The distance is projected on the
        // forward vector because the walker has already turned 8 degrees and no longer walks along
        // Z.
        Assert.Equal(2.3f * 30 * Frame, Vector3.Dot(Walker.Transform.Position, forward), 3);
        Assert.Equal(1.15f, Walker.footSteps.footstepsPitch);
        // The camera bobs about its rest height, within the walker's amplitude.
        Assert.InRange(Walker.mainCamera!.Transform.LocalPosition.Y, 1.6f - 0.1501f, 1.6f + 0.1501f);
        Assert.NotEqual(1.6f, Walker.mainCamera.Transform.LocalPosition.Y);

        // W is still held down here, so an unchanged position proves that the call itself stops
        // the walking.
        Walker.disactivateMove();
        var at = Walker.Transform.Position;
        game.Host.RunFrames(5);
        Assert.Equal(at, Walker.Transform.Position);
        game.Host.KeyUp(Key.W);

        // The cursor is checked one frame after Destroy, once the host has had a frame in which to
        // carry out the removal.
        Walker.SceneObject.Destroy();
        game.Host.RunFrame();
        Assert.False(MouseCursor.Captured);
    }

    /// <summary>
    /// A step is taken whole or not at all, never clamped: 20 + 2 gives 22 and is kept, while 24 +
    /// 2 would give 26 and leaves the sum at 24. Downwards, -12 goes to -14, but -14 stays. The
    /// camera's pitch changes by the opposite sign of the sum.
    /// </summary>
    [Theory]
    // Tilt steps of 2 degrees up (18 pixels of mouse up on a 720-pixel screen is 1.8 axis units).
    [InlineData(24f, 18f, 24f, 0f)]
    [InlineData(20f, 18f, 22f, -2f)]
    [InlineData(-14f, -18f, -14f, 0f)]
    [InlineData(-12f, -18f, -14f, 2f)]
    public void ATiltThatWouldReachALimit_IsRefusedWhole_AndTheCameraStillTakesTheBodysYaw(float summBefore, float mouseUp, float summAfter, float pitchChange)
    {
        using var game = Start(PlatformKind.Desktop);
        Walker.rotatedSumm = summBefore;
        // The body is turned directly, not by the mouse, so the camera's yaw of 30 at the end can
        // only have been taken from the body, even in the rows where the tilt is refused.
        Walker.Transform.EulerAngles = new Vector3(0, 30f, 0);
        var pitch = Walker.starCamRot.X;
        game.Host.MoveMouse(640, 360);
        game.Host.RunFrame();
        // Screen y grows downwards: moving the mouse up lowers it.
        game.Host.MoveMouse(640, 360 - mouseUp);
        game.Host.RunFrame();
        Assert.Equal(summAfter, Walker.rotatedSumm, 3);
        Assert.Equal(pitch + pitchChange, Walker.starCamRot.X, 3);
        var camera = Walker.mainCamera!.Transform.EulerAngles;
        Assert.Equal(30f, camera.Y, 2);
    }

    [Fact]
    public void Touch_TheMiddleColumnCountsAsLeft_TwoRestingFingersWalkTwice_AMovingLeftFingerDoesNothing()
    {
        using var game = Start(PlatformKind.Android);
        Assert.Equal(2, Walker.platform);
        Assert.False(MouseCursor.Captured);
        // At x = 640 the finger is exactly on the middle of the 1280-pixel screen. The frame in
        // which it lands does not walk; the next one moves 2.3 / 60 units.
        game.Host.TouchDown(0, 640, 500);
        game.Host.RunFrame();
        Assert.Equal(Vector3.Zero, Walker.Transform.Position);
        game.Host.RunFrame();
        Assert.Equal(2.3f * Frame, Walker.Transform.Position.Z, 4);

        game.Host.TouchDown(1, 100, 300);
        // The second finger's landing frame is run before z is read, so that the measured frame
        // has two resting fingers and covers twice the distance.
        game.Host.RunFrame();
        var z = Walker.Transform.Position.Z;
        game.Host.RunFrame();
        Assert.Equal(z + 2 * 2.3f * Frame, Walker.Transform.Position.Z, 4);

        game.Host.TouchUp(1);
        game.Host.RunFrame();
        z = Walker.Transform.Position.Z;
        // The finger stays in the left half but moves, and a finger in motion does not walk in
        // that frame.
        game.Host.TouchMove(0, 600, 480);
        game.Host.RunFrame();
        Assert.Equal(z, Walker.Transform.Position.Z, 5);
    }

    [Fact]
    public void Touch_OnTheRightTurnsByTheFingersSpeed_AndAZeroTimeMoveOnlyCountsAsAFirstTouch()
    {
        using var game = Start(PlatformKind.Android);
        // The density is fixed so that the expected turn does not depend on the host's own value.
        Walker.dpi = 160f;
        game.Host.TouchDown(0, 900, 360);
        game.Host.RunFrame();
        game.Host.TouchMove(0, 916, 360);
        // No time passes in this frame, so the finger has no usable speed: the 16 pixels are
        // registered as a touch but turn nothing, and are not made up for later.
        game.Host.RunFrame(0);
        Assert.True(Walker.GotFirstTouch);
        Assert.Equal(0f, Walker.Transform.EulerAngles.Y, 3);

        // 16 pixels in a sixtieth of a second at 160 dpi: 6 inches a second, times 1.2.
        game.Host.TouchMove(0, 932, 360);
        game.Host.RunFrame();
        Assert.Equal(7.2f, Walker.Transform.EulerAngles.Y, 1);
        Assert.Equal(Vector3.Zero, Walker.Transform.Position);
    }

    [Fact]
    public void TheBobs_RiseAndFallAboutTheRestHeight()
    {
        using var game = Start(PlatformKind.Desktop);
        var camera = Walker.mainCamera!.Transform;
        var wave = new WaveSteps(0.15f, 10f);
        // The first call leaves the camera at its rest height; the swing starts from the calls in
        // the loop.
        wave.ProcessingY(camera);
        Assert.Equal(1.6f, camera.LocalPosition.Y);
        var heights = new List<float>();
        var linear = new StepsCameraWave();
        var other = new SceneObject("other").Transform;
        // The linear bob gets an object of its own, so the two bobs do not disturb each other. Its
        // height of 2 at Init becomes the centre of the swing.
        other.LocalPosition = new Vector3(1, 2, 3);
        linear.Init(other);
        var stages = new HashSet<StepsCameraWave.EnCurentWavingStage>();
        for (var f = 0; f < 60; f++)
        {
            // The frame runs first so that the clock has moved on before both bobs are stepped.
            // Sixty frames are one second, in which the linear bob, at 1 unit a second, has time
            // to reach both bounds.
            game.Host.RunFrame();
            wave.ProcessingY(camera);
            heights.Add(camera.LocalPosition.Y);
            linear.WavingYAxe(0.2f, 1f);
            stages.Add(linear.curentWavingStage);
            // A bound is checked before each step, so the camera may pass it by one step.
            Assert.InRange(other.LocalPosition.Y, 2f - 0.2f - Frame - 1e-4f, 2f + 0.2f + Frame + 1e-4f);
            Assert.Equal(1f, other.LocalPosition.X);
        }
        Assert.InRange(heights.Max(), 1.74f, 1.7501f);
        Assert.InRange(heights.Min(), 1.4499f, 1.46f);
        Assert.Equal(2, stages.Count);
    }
}
