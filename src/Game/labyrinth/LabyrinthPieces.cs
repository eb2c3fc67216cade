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

    /// <summary>A room piece: floor, twelve doors (three a side, in the order north, east, south, west) and its kind's decor.</summary>
    public static SceneObject MainCube(LabyrinthStyle style, int kind)
    {
        var root = new SceneObject("mainCube_" + kind) { Tag = RootTag };
        var t = root.Transform;
        var floorColor = kind == 1 ? Color.Lerp(style.Floor, Color.White, 0.12f) : style.Floor;
        Solid("floor", floorColor, new Vector3(0, FloorY - 0.1f, 0), new Vector3(Cell, 0.2f, Cell), t);
        var doors = new SceneObject[12];
        var edge = Cell / 2f - DoorThickness / 2f - 0.02f;
        var n = 0;
        foreach (var (along, across) in new[] { (Vector3.UnitX, Vector3.UnitZ), (Vector3.UnitZ, Vector3.UnitX), (Vector3.UnitX, -Vector3.UnitZ), (Vector3.UnitZ, -Vector3.UnitX) })
        {
            for (var d = -1; d <= 1; d++)
            {
                var position = along * d + across * edge + new Vector3(0, FloorY + DoorHeight / 2f, 0);
                var size = Vector3.Abs(along + across * DoorThickness) + new Vector3(0, DoorHeight, 0);
                doors[n++] = Solid("door_" + n, style.Door, position, size, t);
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
                // A lamp hanging over the middle, out of the walker's way.
                SceneKit.Shape("lamp", ShapeKind.Sphere, style.Lamp, new Vector3(0, FloorY + WallHeight - 0.3f, 0), new Vector3(0.35f, 0.35f, 0.35f), t);
                SceneKit.Shape("lamp_cord", ShapeKind.Cylinder, style.Trim, new Vector3(0, FloorY + WallHeight - 0.05f, 0), new Vector3(0.04f, 0.2f, 0.04f), t);
                break;
            default:
                SceneKit.Shape("tile", ShapeKind.Box, style.Trim, new Vector3(0, FloorY + 0.005f, 0), new Vector3(1.2f, 0.01f, 1.2f), t);
                break;
        }
        return root;
    }

    /// <summary>The wall block: the solid cube to be removed at the exit, over a floor that stays.</summary>
    public static SceneObject Block(LabyrinthStyle style)
    {
        var root = new SceneObject("blockCube");
        root.Transform.LocalScale = new Vector3(BlockScale, BlockScale, BlockScale);
        var t = root.Transform;
        const float k = 1f / BlockScale;
        Solid(ReplaceLastBlock.BlockChildName, style.Wall, new Vector3(0, (FloorY + WallHeight / 2f) * k, 0), new Vector3(Cell, WallHeight, Cell) * k, t);
        Solid("block_floor", style.Floor, new Vector3(0, (FloorY - 0.1f) * k, 0), new Vector3(Cell, 0.2f, Cell) * k, t);
        return root;
    }

    /// <summary>The finish marker: a beacon whose height lies along its own z, which its pose at the exit turns upright.</summary>
    public static SceneObject FinishMarker()
    {
        var marker = new SceneObject(ReplaceLastBlock.FinishMarkerName);
        marker.Transform.Position = new Vector3(-40f, -40f, -40f);
        var t = marker.Transform;
        var green = new Color(0.25f, 1f, 0.45f);
        SceneKit.Shape("beacon_base", ShapeKind.Sphere, green, new Vector3(0, 0, 0.25f), new Vector3(0.5f, 0.5f, 0.5f), t);
        SceneKit.Shape("beacon_middle", ShapeKind.Sphere, Color.Lerp(green, Color.White, 0.3f), new Vector3(0, 0, 0.8f), new Vector3(0.38f, 0.38f, 0.38f), t);
        SceneKit.Shape("beacon_top", ShapeKind.Sphere, Color.Lerp(green, Color.White, 0.6f), new Vector3(0, 0, 1.25f), new Vector3(0.26f, 0.26f, 0.26f), t);
        return marker;
    }

    /// <summary>The finish trigger, away from the labyrinth until the exit takes it.</summary>
    public static SceneObject FinishTrigger()
    {
        var trigger = new SceneObject(ReplaceLastBlock.FinishTriggerName);
        trigger.Transform.Position = new Vector3(-60f, -60f, -60f);
        trigger.Add<ShapeRenderer>(r => r.Color = new Color(0.3f, 1f, 0.5f, 0.5f));
        trigger.Add<BoxCollider>(b => b.IsTrigger = true);
        return trigger;
    }

    private static SceneObject Solid(string name, Color color, Vector3 position, Vector3 size, Transform parent)
    {
        var o = SceneKit.Shape(name, ShapeKind.Box, color, position, size, parent);
        o.Add<BoxCollider>();
        return o;
    }
}
