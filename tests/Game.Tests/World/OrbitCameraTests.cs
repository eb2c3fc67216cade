namespace Game.Tests.World;

using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Game.Chat;
using Game.World;
using Game.World.Characters;
using static Game.Tests.World.ControllerTestPlayer;

public sealed class OrbitCameraTests
{
    /// <summary>Where a world point lands on the screen, from -1 to 1 across each axis; null behind the camera.</summary>
    private static Vector2? Project(Camera camera, Vector3 point)
    {
        var t = camera.Transform;
        var local = Vector3.Transform(point - t.Position, Quaternion.Inverse(t.Rotation));
        if (local.Z <= camera.Near) return null;
        var tan = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        return new Vector2(local.X / (local.Z * tan * camera.Aspect), local.Y / (local.Z * tan));
    }

    private static void AssertOnScreen(Camera camera, Vector3 point, string what)
    {
        var p = Project(camera, point);
        Assert.True(p is { } s && MathF.Abs(s.X) < 1f && MathF.Abs(s.Y) < 1f, $"{what} at {p} on the screen");
    }

    private static Camera CameraOf(string player) => Controller(player).cameraOfPlayerObj!.Get<Camera>()!;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(600, 900)]
    public void PitchedFullUpAndFullDown_ThePlayerStaysInFrame_WithinTheLimits(int width, int height)
    {
        using var g = Start(withRemote: false, width: width, height: height);
        var c = Controller("Player");
        var player = Player("Player").Transform;
        player.Rotate(0f, 37f, 0f);
        foreach (var (slide, limit) in new[] { (400f, PlayerOrbitCamera.MinPitch), (-400f, PlayerOrbitCamera.MaxPitch), (0f, PlayerOrbitCamera.MaxPitch) })
        {
            // A long drag in small steps, as the finger or the mouse gives it.
            for (var i = 0; i < 40; i++) c.RotateCameraVerticly(slide / 40f);
            g.Game.Host.RunFrame();
            Assert.Equal(limit, c.orbitCamera!.Pitch, 3);
            var camera = CameraOf("Player");
            AssertOnScreen(camera, player.Position, $"feet at pitch {limit}");
            AssertOnScreen(camera, player.TransformPoint(PlayerOrbitCamera.Head), $"head at pitch {limit}");
            // Yaw follows the player: the camera looks the way the player faces.
            var flat = Vector3.Normalize(camera.Transform.Forward with { Y = 0 });
            Assert.True(Vector3.Dot(flat, player.Forward) > 0.999f, $"camera faces {flat}, the player {player.Forward}");
        }
    }

    [Fact]
    public void SpreadWings_FitTheFrame_InAPortraitWindowAsInALandscapeOne()
    {
        foreach (var (width, height) in new[] { (1280, 720), (600, 900), (400, 1000) })
        {
            using var g = Start(withRemote: false, width: width, height: height, scene: () => GlobalLevelVars.GenreIsMale = true);
            var wings = Controller("Player").windManager!;
            foreach (var size in new[] { 0.05f, 0.2f })
            {
                wings.wingSize = size;
                wings.SetWingsSize(size);
                g.Game.Host.RunFrame();
                var camera = CameraOf("Player");
                foreach (var wing in new Component[] { wings.wingLeft!, wings.wingRight! })
                {
                    // The wing's tip and the middle of its edge, in its own frame (it spreads along -x).
                    foreach (var along in new[] { 0.5f, 1f })
                    {
                        var tip = wing.Transform.TransformPoint(new Vector3(-FeatherWingMesh.Length * along, 0f, 0f));
                        AssertOnScreen(camera, tip, $"{wing.SceneObject.Name} at {along} of size {size} in {width}x{height}");
                    }
                }
            }
        }
    }

    [Fact]
    public void AWallBehindThePlayer_PullsTheCameraInFrontOfIt_AndOtherPlayersDoNot()
    {
        using var g = Start(scene: () =>
        {
            var wall = new SceneObject("Wall");
            wall.Transform.Position = new Vector3(0f, 2f, -3f);
            wall.Add<BoxCollider>(b => b.Size = new Vector3(6f, 6f, 0.4f));
        });
        var camera = CameraOf("Player");
        g.Game.Host.RunFrame();
        var orbit = Controller("Player").orbitCamera!;
        Assert.True(orbit.Blocked);
        Assert.True(camera.Transform.Position.Z > -2.8f, $"camera at {camera.Transform.Position}, the wall's near face at -2.8");
        var head = Player("Player").Transform.TransformPoint(PlayerOrbitCamera.Head);
        Assert.False(Physics.Linecast(head, camera.Transform.Position, Player("Player")), "something still blocks the view");

        // The wall gone and a remote copy standing there instead, the camera goes back out.
        SceneObject.Find("Wall")!.Destroy();
        Player("Remote").Transform.Position = new Vector3(0f, 0f, -3f);
        g.Game.Host.RunFrames(2);
        Assert.False(orbit.Blocked);
        Assert.Equal(PlayerOrbitCamera.StartDistance, orbit.Distance, 3);
    }

    [Fact]
    public void Wheel_ZoomsInAndOut_WithinTheLimits()
    {
        using var g = Start(withRemote: false);
        var orbit = Controller("Player").orbitCamera!;
        var camera = CameraOf("Player");
        float FromHead() => Vector3.Distance(camera.Transform.Position, Player("Player").Transform.TransformPoint(PlayerOrbitCamera.Head));

        g.Game.Host.Scroll(1f);
        g.Game.Host.RunFrame();
        Assert.True(FromHead() < PlayerOrbitCamera.StartDistance - 0.5f, $"one notch in: {FromHead()}");
        g.Game.Host.Scroll(30f);
        g.Game.Host.RunFrame();
        Assert.Equal(PlayerOrbitCamera.NearDistance, orbit.Zoom, 3);
        Assert.Equal(PlayerOrbitCamera.NearDistance, FromHead(), 2);
        for (var i = 0; i < 30; i++)
        {
            g.Game.Host.Scroll(-1f);
            g.Game.Host.RunFrame();
        }
        Assert.Equal(PlayerOrbitCamera.FarDistance, orbit.Zoom, 3);
        Assert.Equal(PlayerOrbitCamera.FarDistance, FromHead(), 2);

        // Not while the player has no control (a menu open).
        Controller("Player").CanControl = false;
        g.Game.Host.Scroll(5f);
        g.Game.Host.RunFrame();
        Assert.Equal(PlayerOrbitCamera.FarDistance, orbit.Zoom, 3);
    }
}
