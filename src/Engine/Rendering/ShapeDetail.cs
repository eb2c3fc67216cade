namespace Engine.Rendering;

using System.Numerics;

/// <summary>
/// Coarser meshes of the round built-in shapes (sphere, capsule, cylinder) for when they cover few pixels, and the
/// choice among them. A level is picked so that its outline lies within <see cref="MaxErrorPixels"/> of the true
/// round edge on screen: the full mesh itself is that far off at a radius of about 40 pixels, so a coarser level
/// never shows more facets than a near shape already does. Level 0 is <see cref="Mesh.Primitive"/>.
/// </summary>
public static class ShapeDetail
{
    public const float MaxErrorPixels = 0.35f;

    // Slices round the axis per level, finest first; the first is the primitive's own.
    private static readonly int[] Slices = { 24, 16, 12, 8 };
    private static readonly float[] MaxRadiusPixels = Slices.Select(s => MaxErrorPixels / (1f - MathF.Cos(MathF.PI / s))).ToArray();
    private static readonly Mesh[][] Meshes = Build();

    public static int LevelCount => Slices.Length;

    /// <summary>The mesh of a shape at a level (clamped); boxes, planes and level 0 give the primitive.</summary>
    public static Mesh Mesh(ShapeKind kind, int level)
    {
        level = Math.Clamp(level, 0, Slices.Length - 1);
        return level == 0 || (int)kind >= Meshes.Length || Meshes[(int)kind] is not { } levels ? Rendering.Mesh.Primitive(kind) : levels[level];
    }

    /// <summary>Whether the shape has coarser levels at all.</summary>
    public static bool IsRound(ShapeKind kind) => kind is ShapeKind.Sphere or ShapeKind.Capsule or ShapeKind.Cylinder;

    /// <summary>The coarsest level whose outline stays within the allowed error for a round edge of this radius on screen.</summary>
    public static int Level(float radiusPixels)
    {
        for (var level = Slices.Length - 1; level > 0; level--)
        {
            if (radiusPixels <= MaxRadiusPixels[level]) return level;
        }
        return 0;
    }

    /// <summary>
    /// Screen pixels per world unit at a distance of one unit in front of the camera, for a view
    /// <paramref name="viewportHeight"/> pixels high; 0 when the projection is not a perspective one (every level 0).
    /// </summary>
    public static float PixelsPerUnit(in CameraItem camera, float viewportHeight) =>
        camera.Projection.M43 < -0.5f && viewportHeight > 0 ? 0.5f * viewportHeight * camera.Projection.M22 : 0f;

    /// <summary>
    /// The level for a round edge of <paramref name="roundRadius"/> world units whose nearest point may be as close as
    /// <paramref name="distance"/> to the camera; <paramref name="pixelsPerUnit"/> from <see cref="PixelsPerUnit"/>.
    /// </summary>
    public static int Level(float roundRadius, float distance, float near, float pixelsPerUnit)
    {
        if (pixelsPerUnit <= 0f) return 0;
        return Level(roundRadius * pixelsPerUnit / MathF.Max(distance, MathF.Max(near, 1e-3f)));
    }

    /// <summary>The level to draw one shape at (row-vector world matrix) for a camera; 0 for shapes that are not round.</summary>
    public static int Level(ShapeKind kind, in Matrix4x4 world, in CameraItem camera, float pixelsPerUnit)
    {
        if (!IsRound(kind) || pixelsPerUnit <= 0f) return 0;
        var (round, reach) = Radii(kind, world);
        return Level(round, Vector3.Distance(world.Translation, camera.Position) - reach, camera.Near, pixelsPerUnit);
    }

    /// <summary>
    /// The largest radius of the shape's round edges in world units, and the radius of a sphere round its centre
    /// that holds all of it.
    /// </summary>
    public static (float Round, float Reach) Radii(ShapeKind kind, in Matrix4x4 world)
    {
        var sx = new Vector3(world.M11, world.M12, world.M13).Length();
        var sy = new Vector3(world.M21, world.M22, world.M23).Length();
        var sz = new Vector3(world.M31, world.M32, world.M33).Length();
        var half = Rendering.Mesh.Primitive(kind).Bounds.Size * 0.5f;
        var reach = new Vector3(half.X * sx, half.Y * sy, half.Z * sz).Length();
        // A cylinder's rounding is only across its axis; a sphere's and a capsule's caps curve along it too.
        var round = kind == ShapeKind.Cylinder ? 0.5f * MathF.Max(sx, sz) : 0.5f * MathF.Max(sx, MathF.Max(sy, sz));
        return (round, reach);
    }

    private static Mesh[][] Build()
    {
        var all = new Mesh[(int)ShapeKind.Plane + 1][];
        all[(int)ShapeKind.Sphere] = Slices.Select(s => s == Slices[0] ? Rendering.Mesh.Primitive(ShapeKind.Sphere) : PrimitiveMeshes.Sphere(s, Math.Max(4, s * 2 / 3))).ToArray();
        all[(int)ShapeKind.Capsule] = Slices.Select(s => s == Slices[0] ? Rendering.Mesh.Primitive(ShapeKind.Capsule) : PrimitiveMeshes.Capsule(s, Math.Max(2, s / 3))).ToArray();
        all[(int)ShapeKind.Cylinder] = Slices.Select(s => s == Slices[0] ? Rendering.Mesh.Primitive(ShapeKind.Cylinder) : PrimitiveMeshes.Cylinder(s)).ToArray();
        return all;
    }
}
