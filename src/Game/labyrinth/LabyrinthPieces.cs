namespace Game.Labyrinth;

using Engine.Physics;
using Game.Scenes;

/// <summary>
/// The labyrinth's parts, made in code: room pieces one cell wide with twelve doors on their four sides, the
/// wall block with its removable "block_cube", and the finish marker and trigger. The block's root is scaled so
/// that the exit's fixed local poses put the marker on the exit cell's floor and the trigger, one cell wide,
/// across the exit's opening.
/// </summary>
public static class LabyrinthPieces
{
    public const float Cell = 3f;
    public const string RootTag = "LabyrinthRoot";

    /// <summary>Top of the floor: below the pieces' origin, where the trigger's narrow band is crossed by the walker.</summary>
    public const float FloorY = -0.6f;
    public const float WallHeight = 3f;
    public const float DoorHeight = 2.2f;
    public const float DoorThickness = 0.12f;

    /// <summary>The block root's scale: the trigger's local length of 34.70979 becomes one cell.</summary>
    public const float BlockScale = Cell / 34.70979f;

    public const int PieceKinds = 3;

    /// <summary>The radius round a piece's origin that holds all of it, from the floor's corners to the walls' top.</summary>
    public const float PieceReach = 3.3f;

    public static Template[] MainCubes(LabyrinthStyle style)
    {
        var templates = new Template[PieceKinds];
        for (var k = 0; k < PieceKinds; k++)
        {
            var kind = k;
            templates[k] = new Template("mainCube_" + k, () => MainCube(style, kind));
        }
        return templates;
    }

    public static Template BlockCube(LabyrinthStyle style) => new("blockCube", () => Block(style));

    /// <summary>The brightest a floor may look in its labyrinth's light: below the walls, so that the corridor does not glare.</summary>
    public const float FloorLitCap = 0.42f;

    private static readonly Dictionary<Vector3, Mesh> Boxes = new();
    private static readonly Dictionary<(Texture, Color), Material> Materials = new();

    /// <summary>A room piece: floor, twelve doors (three a side, in the order north, east, south, west) and its kind's decor.</summary>
    public static SceneObject MainCube(LabyrinthStyle style, int kind)
    {
        var root = new SceneObject("mainCube_" + kind) { Tag = RootTag };
        // A piece out of every view is skipped whole, its dozen parts unvisited.
        root.Add<ViewGroup>(g => g.Radius = PieceReach);
        var t = root.Transform;
        Surface("floor", FloorMaterial(style, kind == 1 ? 2 : 1), new Vector3(0, FloorY - 0.1f, 0), new Vector3(Cell, 0.2f, Cell), t);
        var doors = new SceneObject[12];
        var edge = Cell / 2f - DoorThickness / 2f - 0.02f;
        var doorMaterial = Surfaced(LabyrinthSurfaces.Wall(style.Doors, style.Door));
        var n = 0;
        foreach (var (along, across) in new[] { (Vector3.UnitX, Vector3.UnitZ), (Vector3.UnitZ, Vector3.UnitX), (Vector3.UnitX, -Vector3.UnitZ), (Vector3.UnitZ, -Vector3.UnitX) })
        {
            for (var d = -1; d <= 1; d++)
            {
                var position = along * d + across * edge + new Vector3(0, FloorY + DoorHeight / 2f, 0);
                var size = Vector3.Abs(along + across * DoorThickness) + new Vector3(0, DoorHeight, 0);
                doors[n++] = Surface("door_" + n, doorMaterial, position, size, t);
            }
        }
        root.Add<openDors>(o => o.door1 = doors);
        switch (kind)
        {
            case 1:
                // Corner posts where the doors of two sides meet.
                for (var c = 0; c < 4; c++)
                {
                    var x = (c % 2 == 0 ? -1 : 1) * (Cell / 2f - 0.1f);
                    var z = (c < 2 ? -1 : 1) * (Cell / 2f - 0.1f);
                    SceneKit.Shape("post", ShapeKind.Cylinder, style.Trim, new Vector3(x, FloorY + WallHeight / 2f, z), new Vector3(0.2f, WallHeight / 2f, 0.2f), t);
                }
                break;
            case 2:
                // A lamp hanging over the middle, out of the walker's way, glowing in its own light.
                var lamp = new SceneObject("lamp");
                lamp.Transform.SetParent(t, keepWorldPose: false);
                lamp.Transform.LocalPosition = new Vector3(0, FloorY + WallHeight - 0.3f, 0);
                lamp.Transform.LocalScale = new Vector3(0.35f, 0.35f, 0.35f);
                lamp.Add<MeshRenderer>(r =>
                {
                    r.Mesh = Mesh.Primitive(ShapeKind.Sphere);
                    r.Material = new Material(style.Lamp) { Unlit = true };
                });
                SceneKit.Shape("lamp_cord", ShapeKind.Cylinder, style.Trim, new Vector3(0, FloorY + WallHeight - 0.05f, 0), new Vector3(0.04f, 0.2f, 0.04f), t);
                break;
        }
        return root;
    }

    /// <summary>The wall block: the solid cube to be removed at the exit, over a floor that stays.</summary>
    public static SceneObject Block(LabyrinthStyle style)
    {
        var root = new SceneObject("blockCube");
        root.Transform.LocalScale = new Vector3(BlockScale, BlockScale, BlockScale);
        root.Add<ViewGroup>(g => g.Radius = PieceReach);
        var t = root.Transform;
        const float k = 1f / BlockScale;
        Surface(ReplaceLastBlock.BlockChildName, Surfaced(LabyrinthSurfaces.Wall(style.Walls, style.Wall)), new Vector3(0, (FloorY + WallHeight / 2f) * k, 0), new Vector3(Cell, WallHeight, Cell), t, k);
        Surface("block_floor", FloorMaterial(style, 1), new Vector3(0, (FloorY - 0.1f) * k, 0), new Vector3(Cell, 0.2f, Cell), t, k);
        return root;
    }

    /// <summary>How much light falls on a floor in the labyrinth's sun and ambient light, per colour channel.</summary>
    public static Color FloorLight(LabyrinthStyle style)
    {
        var down = Vector3.Transform(Vector3.UnitZ, Engine.Core.Euler.ToQuaternion(style.SunEuler));
        var lambert = MathF.Max(0f, -down.Y);
        return new Color(style.Ambient.R + style.Sun.R * lambert, style.Ambient.G + style.Sun.G * lambert, style.Ambient.B + style.Sun.B * lambert);
    }

    /// <summary>Brightness as the eye weighs the channels.</summary>
    public static float Luma(Color c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;

    /// <summary>The floor's flagstones, toned down where the labyrinth's light would make them glare.</summary>
    private static Material FloorMaterial(LabyrinthStyle style, int seed)
    {
        var texture = LabyrinthSurfaces.Floor(style.Floor, seed);
        var light = FloorLight(style);
        if (Materials.TryGetValue((texture, light), out var known)) return known;
        var lit = LabyrinthSurfaces.Mean(texture) * light;
        var k = MathF.Min(1f, FloorLitCap / MathF.Max(Luma(lit), 1e-3f));
        return Materials[(texture, light)] = new Material(new Color(k, k, k), texture);
    }

    /// <summary>One material a picture, shared by every piece that shows it.</summary>
    private static Material Surfaced(Texture texture)
    {
        if (Materials.TryGetValue((texture, Color.White), out var known)) return known;
        return Materials[(texture, Color.White)] = new Material(Color.White, texture);
    }

    /// <summary>
    /// A textured box of <paramref name="size"/> world units with a collider, under a parent scaled by
    /// 1 ÷ <paramref name="unscale"/>; its faces darken towards their foot, where less of the sky reaches.
    /// </summary>
    private static SceneObject Surface(string name, Material material, Vector3 position, Vector3 size, Transform parent, float unscale = 1f)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, keepWorldPose: false);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = new Vector3(unscale, unscale, unscale);
        o.Add<MeshRenderer>(r =>
        {
            r.Mesh = BoxOf(size);
            r.Material = material;
        });
        o.Add<BoxCollider>(b => b.Size = size);
        return o;
    }

    private static Mesh BoxOf(Vector3 size)
    {
        if (Boxes.TryGetValue(size, out var mesh)) return mesh;
        mesh = Mesh.TiledBox(size, LabyrinthSurfaces.Tile);
        var colors = new Color[mesh.VertexCount];
        for (var i = 0; i < colors.Length; i++)
        {
            var up = mesh.Positions[i].Y / size.Y + 0.5f;
            var shade = size.Y < 0.5f ? 1f : 0.68f + 0.32f * up;
            colors[i] = new Color(shade, shade, shade);
        }
        mesh.Colors = colors;
        Boxes[size] = mesh;
        return mesh;
    }

    /// <summary>
    /// The finish marker, built along its own z, which its pose at the exit turns upright (its x then runs down the
    /// corridor): a gate glowing in its own light, a bright floor under it and a beam of light rising far above the
    /// walls, so that the way out reads as the goal from a distance.
    /// </summary>
    public static SceneObject FinishMarker()
    {
        var marker = new SceneObject(ReplaceLastBlock.FinishMarkerName);
        marker.Transform.Position = new Vector3(-40f, -40f, -40f);
        var t = marker.Transform;
        var gate = new Material(ExitGlow) { Unlit = true };
        var core = new Material(new Color(0.55f, 1f, 0.55f)) { Unlit = true };
        const float span = 1.1f, height = 2.5f, post = 0.22f;
        Glowing("gate_left", gate, Mesh.Primitive(ShapeKind.Box), new Vector3(0, -span, height / 2f - 0.1f), new Vector3(post, post, height), t);
        Glowing("gate_right", gate, Mesh.Primitive(ShapeKind.Box), new Vector3(0, span, height / 2f - 0.1f), new Vector3(post, post, height), t);
        Glowing("gate_top", gate, Mesh.Primitive(ShapeKind.Box), new Vector3(0, 0, height - 0.1f + post / 2f), new Vector3(post * 1.4f, 2 * span + post * 2f, post), t);
        Glowing("gate_stone", core, Mesh.Primitive(ShapeKind.Sphere), new Vector3(0, 0, height - 0.1f + post + 0.25f), new Vector3(0.4f, 0.4f, 0.4f), t);
        Glowing("glow_floor", new Material(ExitGlow.WithAlpha(0.55f)) { Unlit = true }, Mesh.Primitive(ShapeKind.Cylinder), new Vector3(0, 0, -0.08f), new Vector3(2.4f, 0.02f, 2.4f), t, upright: true);
        Glowing("beam", new Material(ExitGlow.WithAlpha(0.3f)) { Unlit = true }, Mesh.Primitive(ShapeKind.Cylinder), new Vector3(0, 0, BeamHeight / 2f), new Vector3(0.9f, BeamHeight / 2f, 0.9f), t, upright: true);
        return marker;
    }

    /// <summary>The exit's own light: a bright green unlike any labyrinth's walls, floor or doors.</summary>
    public static readonly Color ExitGlow = new(0.35f, 1f, 0.7f);

    /// <summary>How far the exit's beam rises above the floor: four walls high.</summary>
    public const float BeamHeight = 4f * WallHeight;

    /// <summary>The finish trigger, away from the labyrinth until the exit takes it.</summary>
    public static SceneObject FinishTrigger()
    {
        var trigger = new SceneObject(ReplaceLastBlock.FinishTriggerName);
        trigger.Transform.Position = new Vector3(-60f, -60f, -60f);
        trigger.Add<ShapeRenderer>(r => r.Color = new Color(0.3f, 1f, 0.5f, 0.5f));
        trigger.Add<BoxCollider>(b => b.IsTrigger = true);
        return trigger;
    }

    /// <param name="upright">The mesh stands on its y axis; turned so that it stands on the marker's z.</param>
    private static void Glowing(string name, Material material, Mesh mesh, Vector3 position, Vector3 scale, Transform parent, bool upright = false)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, keepWorldPose: false);
        o.Transform.LocalPosition = position;
        if (upright) o.Transform.LocalEulerAngles = new Vector3(90f, 0, 0);
        o.Transform.LocalScale = scale;
        o.Add<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = material;
        });
    }
}
