namespace Game.Scenes;

using Engine.Physics;
using Game.World;

/// <summary>Trees and boulders of the winged world, scattered the same way on every run.</summary>
public static class WorldSceneDecor
{
    private static readonly Color Bark = new(0.4f, 0.27f, 0.16f);
    private static readonly Color Leaves = new(0.2f, 0.48f, 0.2f);
    private static readonly Color Leaves2 = new(0.3f, 0.58f, 0.22f);
    private static readonly Color Boulder = new(0.52f, 0.5f, 0.47f);

    public static void Trees(Func<float, float, float> groundAt)
    {
        var placed = 0;
        foreach (var (x, z) in Spots(seed: 11, count: 400, groundAt, minHeight: 1.2f, maxHeight: 9f))
        {
            // Newcomers look out over open ground from the spawn square, not at a trunk.
            if (Vector2.Distance(new Vector2(x, z), WorldSceneIslands.Spawn + new Vector2(SpawnSpots.SquareSize / 2f)) < 9f) continue;
            if (Vector2.Distance(new Vector2(x, z), WorldScene.Tower) < 5f) continue;
            Tree(x, groundAt(x, z) - 0.2f, z, 0.8f + (placed % 5) * 0.12f, placed % 3 == 0);
            if (++placed == 70) break;
        }
    }

    public static void Rocks(Func<float, float, float> groundAt)
    {
        var placed = 0;
        foreach (var (x, z) in Spots(seed: 29, count: 200, groundAt, minHeight: 0.3f, maxHeight: 14f))
        {
            var size = 0.6f + (placed % 4) * 0.35f;
            // Centred on the ground height, so the lower part is buried. The base size cycles
            // through 0.6, 0.95, 1.3 and 1.65.
            var rock = SceneKit.Shape("Boulder", ShapeKind.Sphere, Boulder, new Vector3(x, groundAt(x, z), z), new Vector3(size * 1.4f, size, size * 1.1f));
            rock.Transform.EulerAngles = new Vector3(0, placed * 37f, 0);
            rock.Add<SphereCollider>();
            if (++placed == 28) break;
        }
    }

    private static void Tree(float x, float y, float z, float scale, bool round)
    {
        var root = new SceneObject("Tree");
        root.Transform.Position = new Vector3(x, y, z);
        root.Transform.LocalScale = new Vector3(scale, scale, scale);
        var t = root.Transform;
        SceneKit.Shape("Trunk", ShapeKind.Cylinder, Bark, new Vector3(0, 1.5f, 0), new Vector3(0.35f, 1.5f, 0.35f), t)
            .Add<CapsuleCollider>(c => c.Radius = 0.6f);
        if (round)
        {
            // The crowns are solid too: a flyer lands on them, and the camera comes in front of them.
            SceneKit.Shape("Crown", ShapeKind.Sphere, Leaves, new Vector3(0, 3.6f, 0), new Vector3(2.6f, 2.4f, 2.6f), t).Add<SphereCollider>();
            SceneKit.Shape("Crown", ShapeKind.Sphere, Leaves2, new Vector3(0.5f, 4.4f, 0.3f), new Vector3(1.6f, 1.5f, 1.6f), t).Add<SphereCollider>();
        }
        else
        {
            // A fir: three stacked, narrowing tiers.
            for (var i = 0; i < 3; i++)
            {
                var w = 2.4f - i * 0.65f;
                SceneKit.Shape("Tier", ShapeKind.Sphere, i % 2 == 0 ? Leaves : Leaves2, new Vector3(0, 2.6f + i * 1.1f, 0), new Vector3(w, 1.3f, w), t).Add<SphereCollider>();
            }
        }
    }

    /// <summary>Spots on dry, gentle ground between the two heights.</summary>
    private static IEnumerable<(float X, float Z)> Spots(int seed, int count, Func<float, float, float> groundAt, float minHeight, float maxHeight)
    {
        var random = new Random(seed);
        for (var i = 0; i < count; i++)
        {
            // Both coordinates are drawn before any test, so changing a height limit does not move
            // later candidates. The margin of 10 gives x from -90 to 90 and z from -70 to 70,
            // which keeps the slope probes below on the map too.
            var x = WorldSceneIslands.OriginX + 10f + (float)random.NextDouble() * (WorldSceneIslands.CellsX - 20f);
            var z = WorldSceneIslands.OriginZ + 10f + (float)random.NextDouble() * (WorldSceneIslands.CellsZ - 20f);
            var h = groundAt(x, z);
            if (h < minHeight || h > maxHeight) continue;
            // Compares the ground one unit along x and along z; a rise over 0.5 on either, about
            // 27 degrees, rejects the spot.
            var rise = MathF.Max(MathF.Abs(groundAt(x + 1f, z) - h), MathF.Abs(groundAt(x, z + 1f) - h));
            if (rise > 0.5f) continue;
            yield return (x, z);
        }
    }
}
