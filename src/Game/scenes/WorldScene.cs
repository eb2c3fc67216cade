namespace Game.Scenes;

using Engine.Physics;
using Game.App;
using Game.Chat;
using Game.World;

/// <summary>
/// The winged world ("winds_replacement"): islands over the sea with hills, a mesa, a mountain and a
/// tower, a smaller island across the strait, blue energy blocks to collect, the connector that
/// puts the local player into a room, and the in-world screen.
/// </summary>
public static class WorldScene
{
    public const string Path = "Quorvex/Vessa/Scenes/winds_replacement";
    public const string TerrainName = "Terrain";
    public const string EnergyName = "EnergyBlock";
    public const string ConnectorName = "InitServer";
    public const string ScreenName = "CP_PA_W_ExampleGUI";
    public const string RealChatOption = "realChat";

    public static readonly Color SkyTop = new(0.2f, 0.42f, 0.78f);
    public static readonly Color SkyHorizon = new(0.74f, 0.85f, 0.95f);
    public static readonly Color Sea = new(0.13f, 0.4f, 0.62f);
    public static readonly Color Energy = new(0.2f, 0.5f, 1f);
    private static readonly Color Stone = new(0.7f, 0.66f, 0.58f);
    private static readonly Color Roof = new(0.62f, 0.24f, 0.18f);

    /// <summary>Top of the tower's platform, above the ground at its foot.</summary>
    public const float TowerHeight = 14f;
    public static readonly Vector2 Tower = new(14f, -2f);

    public static void Build()
    {
        var overview = SceneKit.Camera(new Vector3(-6f, 22f, -38f), Vector3.Zero, SkyHorizon, fov: 60f);
        overview.Transform.LookAt(new Vector3(-8f, 6f, 10f));
        overview.Add<WorldSceneOverview>();
        SceneKit.Sun(new Vector3(48f, -40f, 0), new Color(0.42f, 0.45f, 0.52f));
        var sky = new SceneObject("Sky");
        sky.Add<SkyGradient>(s =>
        {
            s.Top = SkyTop;
            s.Horizon = SkyHorizon;
            s.Bottom = Sea;
        });
        sky.Add<Fog>(f =>
        {
            f.Color = SkyHorizon;
            f.Start = 60f;
            f.End = 220f;
        });

        var map = WorldSceneIslands.Build();
        var terrain = new SceneObject(TerrainName);
        terrain.Transform.Position = new Vector3(WorldSceneIslands.OriginX, 0, WorldSceneIslands.OriginZ);
        terrain.Add<TerrainRenderer>(r =>
        {
            r.HeightMap = map;
            r.Palette = TerrainPalette.Islands with { SandTop = 0.9f, SnowLine = 24f, RockSlope = 36f };
            // The sea is an opaque plane at 0 over the whole map: the seabed under it is never seen from above.
            r.HiddenBelow = 0f;
        });
        terrain.Add<TerrainCollider>(c => c.HeightMap = map);

        SceneKit.Shape("Sea", ShapeKind.Plane, Sea, new Vector3(0, 0, 0), new Vector3(60f, 1f, 60f));
        // Shallow water to wade through; nobody sinks for ever.
        var seabed = new SceneObject("Seabed");
        seabed.Transform.Position = new Vector3(0, -1.2f, 0);
        seabed.Add<BoxCollider>(b => b.Size = new Vector3(600f, 0.4f, 600f));

        BuildTower();
        WorldSceneDecor.Trees(GroundAt);
        WorldSceneDecor.Rocks(GroundAt);
        foreach (var spot in EnergySpots()) EnergyBlock(spot);

        var connector = new SceneObject(ConnectorName);
        var spawn = WorldSceneIslands.Spawn;
        connector.Transform.Position = new Vector3(spawn.X, GroundAt(spawn.X, spawn.Y) + 0.6f, spawn.Y);
        connector.Add<CP_PA_W_InitServer>();

        var kiosk = spawn + new Vector2(4.5f, 6f);
        StudioScenePieces.GamesKiosk(new Vector3(kiosk.X, GroundAt(kiosk.X, kiosk.Y), kiosk.Y));
        StudioScenePieces.StoreBanner();

        if (WorldSceneKeys.Wanted) new SceneObject("WorldKeys").Add<WorldSceneKeys>();
        var screen = Screen(RealChat);
        // After the screen, so that its help draws over the buttons.
        if (CP_PA_W_DesktopControls.Wanted) screen.Add<CP_PA_W_DesktopControls>();
        SceneKit.Statistics();
        SceneKit.Shell();
    }

    /// <summary>On (the default): the free-text chat; "--set realChat=0" picks the phrase chat.</summary>
    public static bool RealChat => !(AppInfo.Options.Extra.TryGetValue(RealChatOption, out var v) && v == "0");

    /// <summary>
    /// The in-world screen with its name entry, and the chat it draws. The chats are the singletons they make of
    /// themselves on first use: a second one on the screen's object would never be the one drawn.
    /// </summary>
    public static SceneObject Screen(bool realChat)
    {
        var screen = new SceneObject(ScreenName);
        screen.Add<CP_PA_W_ExampleGUI>(g => g.realChat = realChat);
        screen.Add<GUIEnterName2>();
        if (realChat) _ = MyChat.Instance;
        else _ = MyChatReplacement.Instance;
        return screen;
    }

    /// <summary>The ground's height at world (x, z); the terrain's samples lie on it.</summary>
    private static float GroundAt(float x, float z) => WorldSceneIslands.Height(x, z);

    /// <summary>Where the blocks float: over the main island, on the tower and the mesa, on the mountain's top and across the strait.</summary>
    public static IEnumerable<Vector3> EnergySpots()
    {
        (float X, float Z)[] onGround =
        {
            (-10f, 8f), (-2f, 0f), (6f, 10f), (-18f, -6f), (-28f, 4f), (-14f, 22f), (8f, 24f), (20f, 8f),
            (-34f, -20f), (-30f, -24f), (12f, -14f), (-40f, -6f), (-2f, -20f), (-42f, 24f),
            (46f, -10f), (54f, -4f), (50f, -16f), (56f, -12f),
        };
        foreach (var (x, z) in onGround) yield return new Vector3(x, GroundAt(x, z) + 1.1f, z);
        var towerTop = GroundAt(Tower.X, Tower.Y) + TowerHeight;
        yield return new Vector3(Tower.X, towerTop + 1.4f, Tower.Y);
        // Over the strait, for those who fly across.
        yield return new Vector3(31f, 5f, -6f);
    }

    private static void EnergyBlock(Vector3 position)
    {
        // Only the cube turns: a trigger that turned would be moved in the physics world at every step.
        var block = new SceneObject(EnergyName);
        block.Transform.Position = position;
        block.Add<BoxCollider>(b =>
        {
            b.IsTrigger = true;
            b.Size = new Vector3(0.6f, 0.6f, 0.6f);
        });
        var cube = SceneKit.Shape("Cube", ShapeKind.Box, Energy, Vector3.Zero, new Vector3(0.6f, 0.6f, 0.6f), block.Transform);
        cube.Transform.LocalEulerAngles = new Vector3(0, position.X * 7f % 90f, 0);
        cube.Add<ConstantRotatorMono>(r => r.magnitude = new Vector3(0, 60f, 0));
        block.Add<EnergyBall>();
    }

    /// <summary>A round stone tower with a walkable platform on top, seen from the whole island.</summary>
    private static void BuildTower()
    {
        var foot = MathF.Min(GroundAt(Tower.X - 2f, Tower.Y - 2f), MathF.Min(GroundAt(Tower.X + 2f, Tower.Y + 2f), GroundAt(Tower.X, Tower.Y))) - 0.5f;
        var root = new SceneObject("Tower");
        root.Transform.Position = new Vector3(Tower.X, foot, Tower.Y);
        var t = root.Transform;
        var height = TowerHeight + 0.5f;
        // The cylinder primitive is 2 high from end to end, like the capsule.
        SceneKit.Shape("Body", ShapeKind.Cylinder, Stone, new Vector3(0, height / 2f, 0), new Vector3(3.2f, height / 2f, 3.2f), t)
            .Add<BoxCollider>(b => b.Size = new Vector3(0.8f, 2f, 0.8f));
        var platform = SceneKit.Shape("Platform", ShapeKind.Box, Color.Lerp(Stone, Color.White, 0.15f), new Vector3(0, height, 0), new Vector3(5f, 0.5f, 5f), t);
        platform.Add<BoxCollider>();
        for (var i = 0; i < 4; i++)
        {
            var a = i * MathF.PI / 2f;
            SceneKit.Shape("Pillar", ShapeKind.Cylinder, Stone, new Vector3(2.1f * MathF.Cos(a), height + 1.3f, 2.1f * MathF.Sin(a)), new Vector3(0.35f, 1.05f, 0.35f), t);
        }
        SceneKit.Shape("Roof", ShapeKind.Cylinder, Roof, new Vector3(0, height + 2.6f, 0), new Vector3(5.4f, 0.25f, 5.4f), t);
        SceneKit.Shape("Spire", ShapeKind.Cylinder, Roof, new Vector3(0, height + 3.3f, 0), new Vector3(2.4f, 0.5f, 2.4f), t);
        for (var i = 0; i < 3; i++)
        {
            SceneKit.Shape("Window", ShapeKind.Box, new Color(0.15f, 0.12f, 0.1f), new Vector3(0, 3.5f + i * 3.8f, -1.58f), new Vector3(0.5f, 0.9f, 0.1f), t);
        }
    }
}
