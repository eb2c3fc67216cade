/*
 * Checks how round shapes are swapped for coarser meshes when they are small on screen.
 * ShapeDetail.Mesh gives the mesh for a kind and level, level 0 being the full primitive.
 * ShapeDetail.Level picks the level, either from a radius in pixels or from a shape's matrix, a
 * camera and the scale PixelsPerUnit returns. Slices counts a sphere level's segments from its
 * vertices, so the error limit is tested against the real geometry.
 */
namespace Engine.Tests.Rendering;

using Engine.Rendering;

public sealed class ShapeDetailTests
{
    /// <summary>
    /// The box is not among them: it has no curve to simplify and keeps its primitive at a higher
    /// level.
    /// </summary>
    private static readonly ShapeKind[] Round = { ShapeKind.Sphere, ShapeKind.Capsule, ShapeKind.Cylinder };

    /// <summary>Slices round the axis of a level's sphere, from the distinct directions of its vertices off the poles.</summary>
    private static int Slices(int level) => ShapeDetail.Mesh(ShapeKind.Sphere, level).Positions
        .Where(p => new Vector2(p.X, p.Z).Length() > 1e-3f)
        .Select(p => (int)MathF.Round((MathF.Atan2(p.Z, p.X) + 2f * MathF.PI) % (2f * MathF.PI) * 1000f) % (int)MathF.Round(2000f * MathF.PI))
        .Distinct().Count();

    [Fact]
    public void Level_ForAnyRadiusOnScreen_IsTheCoarsestWhoseOutlineStaysWithinTheAllowedError()
    {
        for (var radius = 0.25f; radius < 120f; radius *= 1.07f)
        {
            var level = ShapeDetail.Level(radius);
            // The middle of a polygon's side lies inside its circle by r · (1 − cos(π / n)): 100
            // px and 32 slices, for example, give about 0.48 px.
            var error = radius * (1f - MathF.Cos(MathF.PI / Slices(level)));
            // Level 0 is exempt, since there is nothing finer to fall back on.
            Assert.True(level == 0 || error <= ShapeDetail.MaxErrorPixels, $"{radius} px at level {level}: {error} px off");
            if (level + 1 < ShapeDetail.LevelCount)
            {
                // The next level must break the limit, or the chosen one was not the coarsest
                // possible.
                var coarser = radius * (1f - MathF.Cos(MathF.PI / Slices(level + 1)));
                Assert.True(coarser > ShapeDetail.MaxErrorPixels, $"{radius} px could have taken level {level + 1}");
            }
        }
        Assert.Equal(ShapeDetail.LevelCount - 1, ShapeDetail.Level(1f));
        Assert.Equal(0, ShapeDetail.Level(200f));
    }

    [Fact]
    public void CoarserLevels_OfEachRoundShape_HaveFewerTrianglesStayInsideThePrimitivesBoundsAndAreSound()
    {
        foreach (var kind in Round)
        {
            var full = Mesh.Primitive(kind);
            Assert.Same(full, ShapeDetail.Mesh(kind, 0));
            var triangles = full.TriangleCount;
            for (var level = 1; level < ShapeDetail.LevelCount; level++)
            {
                var m = ShapeDetail.Mesh(kind, level);
                Assert.Null(m.FindProblem());
                Assert.True(m.TriangleCount < triangles, $"{kind} level {level}");
                triangles = m.TriangleCount;
                // Culling tests the primitive's box: a coarser mesh must never reach out of it.
                Assert.All(m.Positions, p => Assert.True(Vector3.Clamp(p, full.Bounds.Min, full.Bounds.Max) == p, $"{kind} level {level} at {p}"));
                // Fronts face outwards, as the full mesh's do.
                for (var t = 0; t < m.Indices.Length; t += 3)
                {
                    Vector3 a = m.Positions[m.Indices[t]], b = m.Positions[m.Indices[t + 1]], c = m.Positions[m.Indices[t + 2]];
                    Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3f) > 0, $"{kind} level {level} triangle {t / 3}");
                }
            }
        }
        Assert.Same(Mesh.Primitive(ShapeKind.Box), ShapeDetail.Mesh(ShapeKind.Box, 3));
        // A level below 0 is taken as 0.
        Assert.Same(Mesh.Primitive(ShapeKind.Sphere), ShapeDetail.Mesh(ShapeKind.Sphere, -1));
    }

    [Fact]
    public void LevelOfAShape_ByDistanceSizeKindAndProjection_CoarserOnlyWhenSmallOnScreen()
    {
        var camera = new CameraItem(Vector3.Zero, Quaternion.Identity, 60f, 0.3f, 1000f, Projection.Perspective(60f, 16f / 9f, 0.3f, 1000f),
            Color.Black, true, "camera");
        var perUnit = ShapeDetail.PixelsPerUnit(camera, 720);
        // Half of 720 px over tan 30° is about 623.5: the pixels one unit covers at distance 1.
        Assert.Equal(360f / MathF.Tan(MathF.PI / 6f), perUnit, 2);
        // The matrices apply from left to right, so the size comes first; swapped, the distance
        // would be scaled too.
        Matrix4x4 At(float distance, float size) => Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(0, 0, distance);

        Assert.Equal(0, ShapeDetail.Level(ShapeKind.Sphere, At(5f, 2f), camera, perUnit));
        Assert.Equal(ShapeDetail.LevelCount - 1, ShapeDetail.Level(ShapeKind.Sphere, At(400f, 2f), camera, perUnit));
        // The nearest point counts, not the centre: a big sphere close by stays fine however far its centre is.
        Assert.Equal(0, ShapeDetail.Level(ShapeKind.Sphere, At(60f, 110f), camera, perUnit));
        // A long, thin trunk is judged by its width, not its length.
        var trunk = Matrix4x4.CreateScale(0.3f, 12f, 0.3f) * Matrix4x4.CreateTranslation(0, 0, 40f);
        // Half the width is 0.15, about 2.3 px at 40 away; half the length is 12, about 187 px,
        // which would call for a much finer mesh.
        Assert.True(ShapeDetail.Level(ShapeKind.Cylinder, trunk, camera, perUnit) >= 2);
        Assert.Equal(0, ShapeDetail.Level(ShapeKind.Box, At(400f, 2f), camera, perUnit));

        var flat = camera with { Projection = Matrix4x4.CreateOrthographic(20f, 10f, 0.3f, 1000f) };
        // Without perspective, size does not shrink with distance. The 0 marks that case, and
        // Level answers it with full detail instead of treating the shape as 0 px wide.
        Assert.Equal(0f, ShapeDetail.PixelsPerUnit(flat, 720));
        Assert.Equal(0, ShapeDetail.Level(ShapeKind.Sphere, At(400f, 2f), flat, ShapeDetail.PixelsPerUnit(flat, 720)));
    }
}
