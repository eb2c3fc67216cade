/*
 * Tests the built world scene, the shape of its terrain, and the development keys for the wings.
 * The scene test runs against a server rig and waits for the networked spawn before it looks at
 * the player. The terrain tests need no game at all: they sample the height function directly and
 * derive slopes and the width of the water from it. The key tests feed input to a small scene with
 * one player and read the wings and the animator after the frames that handle it.
 */
namespace Game.Tests.World;

using Engine.Application;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Game.Platform;
using Game.Scenes;
using Game.Tests.Platform;
using Game.Tests.Support;
using Game.World;
using Game.World.Characters;

public sealed class SceneWorldTests
{
    private static SceneObject LocalPlayer() => SceneObject.Find("Player")!;

    [Fact]
    public void WorldScene_BuildsGroundBlocksAndConnector_ThenSpawnsThePlayerTemplateStandingOnTheIsland()
    {
        using var rig = new PlexonRig();
        var game = rig.StartGame(WorldScene.Build);
        // One frame runs before the scene is inspected; the player is not expected yet, as it
        // arrives over the network.
        game.Host.RunFrame();

        var terrain = SceneObject.Find(WorldScene.TerrainName)!;
        Assert.NotNull(terrain.Get<TerrainCollider>());
        Assert.NotNull(terrain.Get<TerrainRenderer>());
        var blocks = SceneObject.FindComponents<EnergyBall>();
        Assert.True(blocks.Length >= 10, $"{blocks.Length} energy blocks");
        Assert.All(blocks, b =>
        {
            Assert.True(b.Get<Collider>()!.IsTrigger);
            Assert.NotNull(b.rendererMy);
        });
        // Some across the strait, on the east island.
        Assert.Contains(blocks, b => b.Transform.Position.X > WorldSceneIslands.EastCentre.X - WorldSceneIslands.EastRadius);
        Assert.Single(SceneObject.FindComponents<CP_PA_W_InitServer>());
        Assert.NotNull(SceneObject.FindComponents<SkyGradient>().SingleOrDefault());
        Assert.NotNull(SceneObject.FindComponents<Fog>().SingleOrDefault());

        // Waits for both the object and the controller's instance, since the checks below need the
        // object and what its controller did at its start.
        rig.Pump(() => SceneObject.Find("Player") is not null && CP_PA_W_PlayerControll.Instance is not null);
        var player = LocalPlayer();
        Assert.True(player.Get<PlexonViewComponent>()!.IsMine);
        var body = player.Get<RigidBody>()!;
        Assert.True(body.FreezeRotation);
        Assert.False(body.CanSleep);
        Assert.Equal(1f, body.Mass);
        Assert.NotNull(player.Get<CapsuleCollider>());
        Assert.NotNull(player.Transform.FindChild(PlayerTemplate.CameraName)!.SceneObject.Get<Camera>());
        Assert.NotNull(player.Transform.FindChild(PlayerTemplate.FootName)!.SceneObject.Get<PlayerFootGround>());
        var label = player.Transform.FindChild(PlayerTemplate.LabelName)!.SceneObject;
        Assert.Equal(PlayerTemplate.LabelTag, label.Tag);
        Assert.NotNull(label.Get<TextMesh3D>());
        // The controller applied the choice at its start: no choice made means the female variant.
        var male = player.Transform.FindChild(CharacterFigures.MaleName)!.SceneObject;
        var female = player.Transform.FindChild(CharacterFigures.FemaleName)!.SceneObject;
        Assert.NotNull(male.Get<WingsManager>());
        Assert.False(male.ActiveSelf);
        Assert.True(female.ActiveSelf);
        Assert.True(female.Get<WingsManager>()!.Enabled);

        // Two seconds later the player stands on the ground near the connector, not in the sea nor under the island.
        game.Host.RunFrames(120);
        var p = player.Transform.Position;
        var ground = WorldSceneIslands.Height(p.X, p.Z);
        // Checked apart from the player's height: without it, a player standing correctly on the
        // sea bed would pass the next line.
        Assert.True(ground > 1f, $"ground {ground} at the spawn");
        Assert.InRange(p.Y, ground - 0.3f, ground + 0.3f);
    }

    /// <summary>
    /// Each row holds a name, the centre's x and z, the radius to search, a limit in degrees, and
    /// whether the steepest slope must lie above that limit. The centres are 2D points, so their Y
    /// is the world's z.
    /// </summary>
    public static TheoryData<string, float, float, float, float, bool> Slopes => new()
    {
        // Around the spawn point: walkable everywhere.
        { "spawn", WorldSceneIslands.Spawn.X, WorldSceneIslands.Spawn.Y, 6f, 30f, false },
        // The mountain's flanks and the mesa's cliffs: steeper than a player can climb.
        { "mountain", WorldSceneIslands.Mountain.X, WorldSceneIslands.Mountain.Y, 14f, 51f, true },
        { "mesa", WorldSceneIslands.Mesa.X, WorldSceneIslands.Mesa.Y, 10f, 51f, true },
    };

    [Theory]
    [MemberData(nameof(Slopes))]
    public void Ground_IsGentleAtTheSpawn_AndTooSteepOnTheMountainAndTheMesa(string place, float x, float z, float radius, float degrees, bool steeper)
    {
        var steepest = 0f;
        // Samples rings half a unit apart, with 24 directions on each. A radius of 6 gives 12
        // rings and 288 samples; the centre itself is not sampled.
        for (var r = 0.5f; r <= radius; r += 0.5f)
        {
            for (var a = 0; a < 360; a += 15)
            {
                var (s, c) = MathF.SinCos(a * MathF.PI / 180f);
                steepest = MathF.Max(steepest, SlopeDegrees(x + r * c, z + r * s));
            }
        }
        // The two cases differ in strength: one steep sample is enough for the mountain or the
        // mesa, while at the spawn every sample must stay below the limit.
        if (steeper) Assert.True(steepest > degrees, $"{place}: steepest {steepest}°");
        else Assert.True(steepest < degrees, $"{place}: steepest {steepest}°");
    }

    [Fact]
    public void EastIsland_IsAcrossANarrowStrait()
    {
        // Along the line between the island centres: land, then water no wider than 16 units, then land.
        var from = WorldSceneIslands.MainCentre;
        var to = WorldSceneIslands.EastCentre;
        var water = 0f;
        var sawWater = false;
        // Walks the line in about 500 steps. Each wet sample adds 0.002 of the full distance, so
        // on a line of 100 units it would count as 0.2 units of water.
        for (var t = 0f; t <= 1f; t += 0.002f)
        {
            var p = Vector2.Lerp(from, to, t);
            // Height 0 is the water line, and the 2D point's Y is passed as z.
            if (WorldSceneIslands.Height(p.X, p.Y) < 0f)
            {
                water += Vector2.Distance(from, to) * 0.002f;
                sawWater = true;
            }
        }
        Assert.True(sawWater);
        // The sum covers all wet samples on the line, so separate stretches of water would count
        // together.
        Assert.InRange(water, 4f, 16f);
        Assert.True(WorldSceneIslands.Height(to.X, to.Y) > 2f);
    }

    /// <summary>
    /// Takes the slope by central differences: the heights a quarter unit to either side, divided
    /// by the half unit between them. With heights 1.5 and 1.0 along x and no change along z, dx is
    /// 1 and the result is 45 degrees. Combining both axes gives the steepest direction, whichever
    /// way it faces.
    /// </summary>
    private static float SlopeDegrees(float x, float z)
    {
        const float d = 0.25f;
        var dx = (WorldSceneIslands.Height(x + d, z) - WorldSceneIslands.Height(x - d, z)) / (2 * d);
        var dz = (WorldSceneIslands.Height(x, z + d) - WorldSceneIslands.Height(x, z - d)) / (2 * d);
        return MathF.Atan(MathF.Sqrt(dx * dx + dz * dz)) * 180f / MathF.PI;
    }

    [Fact]
    public void WorldKeys_OpenAndCloseTheWings_WaveWhileHeld_AndHideTheWings()
    {
        using var p = WingsTestPlayer.Start(scene: () => new SceneObject("WorldKeys").Add<WorldSceneKeys>());
        p.ApplyGenre(male: true);
        p.Game.Host.RunFrame();
        var wings = WingsManager.Instance!;
        var animator = p.Variant(true).Get<Engine.Animation.Animator>()!;

        // The same key opens and closes, so the second tap below must undo the first.
        p.Game.Host.TapKey(Key.F);
        p.Game.Host.RunFrames(2);
        Assert.True(wings.IsActive);
        p.Game.Host.TapKey(Key.F);
        p.Game.Host.RunFrames(2);
        Assert.False(wings.IsActive);

        // Held rather than tapped: the wave must last as long as the key is down and end on the
        // frame after its release.
        p.Game.Host.KeyDown(Key.Digit1);
        p.Game.Host.RunFrame();
        Assert.True(animator.GetBool("hello"));
        p.Game.Host.KeyUp(Key.Digit1);
        p.Game.Host.RunFrame();
        Assert.False(animator.GetBool("hello"));

        p.Game.Host.TapKey(Key.Digit2);
        p.Game.Host.RunFrames(2);
        Assert.False(wings.wingLeft!.visible);
    }

    [Theory]
    [InlineData(false, null, false)]
    [InlineData(false, "1", true)]
    [InlineData(false, "0", false)]
    [InlineData(true, null, true)]
    public void WorldKeys_AreOnInDevelopmentBuildsOrWithTheOption(bool development, string? option, bool wanted)
    {
        using var game = new GameFixture(new TestGame().With("Tests/empty", () => { }), startScene: "empty", development: development);
        // A null leaves the option out entirely, which is a separate case from setting it to "0".
        if (option is not null) AppInfo.Options.Extra[WorldSceneKeys.OptionName] = option;
        Assert.Equal(wanted, WorldSceneKeys.Wanted);
    }
}
