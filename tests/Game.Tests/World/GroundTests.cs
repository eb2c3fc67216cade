namespace Game.Tests.World;

using Engine.Core;
using Engine.Physics;
using Game.Scenes;
using Game.Tests.Platform;
using Game.Tests.Support;
using Game.World;

/// <summary>The local player in the winged world, on its islands' ground.</summary>
public sealed class GroundTests
{
    private const int Second = 60;

    private static (PlexonRig Rig, GameFixture Game, CP_PA_W_PlayerControll Player) World()
    {
        var rig = new PlexonRig();
        var game = rig.StartGame(WorldScene.Build);
        rig.Pump(() => CP_PA_W_PlayerControll.Instance is not null);
        var player = CP_PA_W_PlayerControll.Instance!;
        // Landed from the spawn's drop.
        game.Host.RunFrames(Second);
        return (rig, game, player);
    }

    private static float Ground(Vector3 p) => WorldSceneIslands.Height(p.X, p.Z);

    private static float Across(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    [Fact]
    public void SpawnSquare_IsLevelGroundWellAboveTheSea()
    {
        var corner = WorldSceneIslands.Spawn;
        var heights = new List<float>();
        for (var x = 0f; x <= SpawnSpots.SquareSize; x += 0.25f)
        {
            for (var z = 0f; z <= SpawnSpots.SquareSize; z += 0.25f) heights.Add(WorldSceneIslands.Height(corner.X + x, corner.Y + z));
        }
        Assert.True(heights.Max() - heights.Min() < 0.01f, $"the square rises {heights.Max() - heights.Min()} m");
        Assert.True(heights.Min() > 2f, $"the square stands {heights.Min()} m above the sea");
    }

    [Theory]
    [InlineData("the spawn", float.NaN, float.NaN)]
    [InlineData("the beach, 20 degrees", -10f, -38f)]
    [InlineData("the mountain's foot, 38 degrees", -27f, 11f)]
    public void PlayerLeftAlone_StandsWhereItStood_ForAMinute(string place, float x, float z)
    {
        var (rig, game, player) = World();
        using var _ = rig;
        if (!float.IsNaN(x))
        {
            player.Transform.Position = new Vector3(x, WorldSceneIslands.Height(x, z) + 0.3f, z);
            game.Host.RunFrames(Second);
        }
        var start = player.Transform.Position;
        for (var s = 0; s < 60; s++)
        {
            game.Host.RunFrames(Second);
            var p = player.Transform.Position;
            Assert.True(Vector3.Distance(p, start) < 0.02f, $"{place}: moved from {start} to {p} in {s + 1} s");
        }
        var end = player.Transform.Position;
        Assert.True(player.Grounded, $"{place}: not standing at {end}");
        Assert.True(Ground(end) > 0.5f && end.Y > 0.5f, $"{place}: in the sea at {end}");
        Assert.InRange(end.Y, Ground(end) - 0.1f, Ground(end) + 0.15f);
    }

    [Fact]
    public void WalkingDownTheBeachAndBackUp_KeepsTheFeetOnTheGround()
    {
        var (rig, game, player) = World();
        using var _ = rig;
        var t = player.Transform;
        var start = t.Position;
        // The spawn looks north, inland: turned round it faces the beach and the sea.
        t.Rotate(0f, 180f, 0f);
        var lowest = start.Y;
        foreach (var back in new[] { false, true })
        {
            if (back) t.Rotate(0f, 180f, 0f);
            for (var i = 0; i < 75; i++)
            {
                // What a held finger, W or "FF" does each frame.
                player.Walk(1f);
                game.Host.RunFrame();
                var p = t.Position;
                lowest = MathF.Min(lowest, p.Y);
                Assert.InRange(p.Y, Ground(p) - 0.1f, Ground(p) + 0.2f);
            }
            game.Host.RunFrames(5);
            if (!back) Assert.True(lowest < start.Y - 1.5f, $"walked down only to {lowest} from {start.Y}");
        }
        Assert.True(Across(t.Position, start) < 0.5f, $"back at {t.Position}, started at {start}");
        Assert.True(player.Grounded);
    }

    [Fact]
    public void WingsLiftThePlayerOffTheGround_AndClosedItFallsBackAndStands()
    {
        var (rig, game, player) = World();
        using var _ = rig;
        var body = player.Get<RigidBody>()!;
        var start = player.Transform.Position;
        var wings = WingsManager.Instance!;
        wings.IsActive = true;
        // The reserve of new wings lasts under two seconds.
        game.Host.RunFrames(Second);
        Assert.True(wings.IsActive);
        Assert.False(player.Grounded);
        Assert.True(player.Transform.Position.Y > start.Y + 0.05f, $"rose only to {player.Transform.Position.Y} from {start.Y}");

        wings.IsActive = false;
        player.Transform.Position += new Vector3(0f, 4f, 0f);
        game.Host.RunFrames(10);
        Assert.True(body.UseGravity);
        Assert.True(player.Transform.Position.Y < start.Y + 4.5f);
        game.Host.RunFrames(2 * Second);
        Assert.True(player.Grounded);
        Assert.InRange(player.Transform.Position.Y, start.Y - 0.05f, start.Y + 0.05f);
        Assert.False(body.UseGravity);
    }
}
