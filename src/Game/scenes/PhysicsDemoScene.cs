namespace Game.Scenes;

using Engine.Physics;

/// <summary>
/// The engine's physics at work ("--scene physicsDemo"): a walker capsule drops onto an island of
/// terrain, walks up a gentle slope (15°), crosses a trigger zone that lights its lamp, and stops at
/// a steep one (60°); a second capsule lands on an island of boxes; the crystal changes colour when
/// clicked or touched.
/// </summary>
public static class PhysicsDemoScene
{
    public const string Path = "Quorvex/Vessa/Scenes/physicsDemo";

    public static readonly Color Sky = new(0.55f, 0.74f, 0.9f);
    public static readonly Color Sea = new(0.16f, 0.38f, 0.62f);
    public static readonly Color Walker = new(0.95f, 0.45f, 0.1f);
    public static readonly Color Crate = new(0.62f, 0.42f, 0.22f);

    /// <summary>Ground height of the start area, and where the slopes begin and end along x.</summary>
    public const float BaseHeight = 1f;
    public const float GentleStart = 5f;
    public const float GentleEnd = 11f;
    public const float SteepStart = 21f;
    public const float SteepEnd = 23f;
    public const float GentleDegrees = 15f;
    public const float SteepDegrees = 60f;
    public const float PathZ = 6f;

    public static float PlateauHeight => BaseHeight + Rise(GentleDegrees) * (GentleEnd - GentleStart);

    public static void Build()
    {
        var camera = SceneKit.Camera(new Vector3(6f, 15f, -15f), Vector3.Zero, Sky, fov: 55f);
        camera.Transform.LookAt(new Vector3(16f, 2f, 4f));
        SceneKit.Sun(new Vector3(50f, -35f, 0), new Color(0.42f, 0.44f, 0.5f));
        SceneKit.Shape("Sea", ShapeKind.Plane, Sea, new Vector3(14f, 0.3f, 8f), new Vector3(10f, 1f, 10f));
        TerrainIsland();
        BoxIsland();
        Zone();
        Crystal();
        var walker = Capsule("Walker", Walker, new Vector3(3f, BaseHeight + 5f, PathZ));
        walker.Add<PhysicsDemoWalker>();
        Capsule("Faller", new Color(0.85f, 0.2f, 0.45f), new Vector3(27f, 9f, -5f));
        SceneKit.EscapeBack();
        SceneKit.Shell();
    }

    /// <summary>Height of the main island along the walker's path, before the shore falls away.</summary>
    public static float PathHeight(float x)
    {
        if (x <= GentleStart) return BaseHeight;
        if (x <= GentleEnd) return BaseHeight + Rise(GentleDegrees) * (x - GentleStart);
        if (x <= SteepStart) return PlateauHeight;
        return PlateauHeight + Rise(SteepDegrees) * (MathF.Min(x, SteepEnd) - SteepStart);
    }

    private static float Rise(float degrees) => MathF.Tan(degrees * MathF.PI / 180f);

    private static void TerrainIsland()
    {
        var map = new HeightMap(30, 12, 1f);
        // The path's profile across the middle, falling into the sea along the edges.
        map.Fill((x, z) => PathHeight(x) * Shore(z, 12f) * Shore(x, 30f));
        var ground = new SceneObject("Island");
        ground.Add<TerrainRenderer>(r => r.HeightMap = map);
        ground.Add<TerrainCollider>(c => c.HeightMap = map);
        Box("Crate", new Vector3(7.5f, PathHeight(7.5f) + 0.2f, 9.5f), new Vector3(1.2f, 1f, 1.2f), 20f);
        Box("Crate", new Vector3(16.5f, PlateauHeight + 0.4f, 2.5f), new Vector3(1f, 1f, 1f), -15f);
    }

    /// <summary>1 inside, down to 0.3 at the map's borders, where the ground meets the sea.</summary>
    private static float Shore(float at, float size)
    {
        var edge = MathF.Min(at, size - at);
        return edge >= 1.5f ? 1f : 0.3f + 0.7f * edge / 1.5f;
    }

    /// <summary>Stepping stones of boxes, the highest under the falling capsule.</summary>
    private static void BoxIsland()
    {
        Box("Stone", new Vector3(22f, 0.6f, -4.5f), new Vector3(2.5f, 1.2f, 2.5f), 10f);
        Box("Stone", new Vector3(24.5f, 1.2f, -5.5f), new Vector3(2f, 2.4f, 2f), -20f);
        Box("Stone", new Vector3(27f, 2f, -5f), new Vector3(2.2f, 4f, 2.2f), 35f);
    }

    private static void Zone()
    {
        var floor = PlateauHeight;
        var zone = SceneKit.Shape("TriggerZone", ShapeKind.Box, PhysicsDemoZone.Idle, new Vector3(14.5f, floor + 1.25f, PathZ), new Vector3(6f, 2.5f, 4f));
        zone.Add<BoxCollider>(b => b.IsTrigger = true);
        SceneKit.Shape("LampPost", ShapeKind.Cylinder, new Color(0.3f, 0.3f, 0.32f), new Vector3(14.5f, floor + 1.5f, PathZ + 2.6f), new Vector3(0.15f, 1.5f, 0.15f));
        var lamp = SceneKit.Shape("Lamp", ShapeKind.Sphere, PhysicsDemoZone.LampOff, new Vector3(14.5f, floor + 3.3f, PathZ + 2.6f), new Vector3(0.7f, 0.7f, 0.7f));
        zone.Add<PhysicsDemoZone>(z => z.Lamp = lamp.Get<ShapeRenderer>());
    }

    private static void Crystal()
    {
        var crystal = SceneKit.Shape("Crystal", ShapeKind.Box, PhysicsDemoClickable.Resting, new Vector3(3f, BaseHeight + 1.1f, 9.5f), new Vector3(0.8f, 1.6f, 0.8f));
        crystal.Transform.EulerAngles = new Vector3(0, 45f, 0);
        crystal.Add<BoxCollider>();
        crystal.Add<PhysicsDemoClickable>();
    }

    private static SceneObject Capsule(string name, Color color, Vector3 position)
    {
        var o = SceneKit.Shape(name, ShapeKind.Capsule, color, position, Vector3.One);
        o.Add<RigidBody>(rb => rb.FreezeRotation = true);
        o.Add<CapsuleCollider>();
        return o;
    }

    private static void Box(string name, Vector3 position, Vector3 size, float yaw)
    {
        var o = SceneKit.Shape(name, ShapeKind.Box, Crate, position, size);
        o.Transform.EulerAngles = new Vector3(0, yaw, 0);
        o.Add<BoxCollider>();
    }
}
