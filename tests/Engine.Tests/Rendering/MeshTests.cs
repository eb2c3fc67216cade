namespace Engine.Tests.Rendering;

using Engine.Rendering;
using Engine.Tests.Support;

public sealed class MeshTests
{
    public static TheoryData<string, Vector3, bool> Primitives => new()
    {
        { "box", new Vector3(1, 1, 1), true },
        { "sphere", new Vector3(1, 1, 1), true },
        { "capsule", new Vector3(1, 2, 1), true },
        { "cylinder", new Vector3(1, 2, 1), true },
        { "plane", new Vector3(10, 0, 10), false },
        { "quad", new Vector3(1, 1, 0), false },
        { "tiledBox", new Vector3(3, 2, 0.5f), true },
    };

    private static Mesh Make(string name) => name switch
    {
        "box" => Mesh.Box(),
        "sphere" => Mesh.Sphere(),
        "capsule" => Mesh.Capsule(),
        "cylinder" => Mesh.Cylinder(),
        "plane" => Mesh.Plane(),
        "tiledBox" => Mesh.TiledBox(new Vector3(3, 2, 0.5f), 1.5f),
        _ => Mesh.Quad(),
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Primitive_EveryTriangle_FrontFacesAlongItsNormalsAndOutwards(string name, Vector3 size, bool closed)
    {
        var mesh = Make(name);

        Assert.Null(mesh.FindProblem());
        Approx.Equal(size, mesh.Bounds.Size, 1e-3f);
        Approx.Equal(Vector3.Zero, mesh.Bounds.Center, 1e-3f);
        var p = mesh.Positions;
        var n = mesh.Normals!;
        var idx = mesh.Indices;
        for (var t = 0; t < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            var face = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
            Assert.True(face.LengthSquared() > 0, $"{name}: triangle {t / 3} has no area");
            Assert.True(Vector3.Dot(face, n[a] + n[b] + n[c]) > 0, $"{name}: triangle {t / 3} faces against its normals");
            // The primitives are centred on the origin, so the triangle's middle serves as the
            // outward direction.
            if (closed) Assert.True(Vector3.Dot(face, (p[a] + p[b] + p[c]) / 3f) > 0, $"{name}: triangle {t / 3} faces inwards");
        }
    }

    [Fact]
    public void TiledBox_EachFace_RepeatsTheTextureOncePerTileOfItsOwnSides()
    {
        var size = new Vector3(3, 2, 0.5f);
        var mesh = Mesh.TiledBox(size, 1.5f);
        for (var f = 0; f < 6; f++)
        {
            var corners = Enumerable.Range(f * 4, 4).ToArray();
            var uv = corners.Select(i => mesh.Uvs![i]).ToArray();
            var normal = mesh.Normals![corners[0]];
            // The face's two sides, the axes it does not face along.
            var sides = new[] { size.X, size.Y, size.Z }.Where((_, axis) => MathF.Abs(normal[axis]) < 0.5f).ToArray();
            var span = new Vector2(uv.Max(u => u.X) - uv.Min(u => u.X), uv.Max(u => u.Y) - uv.Min(u => u.Y));
            Assert.Equal(0f, uv.Min(u => u.X));
            Assert.Equal(0f, uv.Min(u => u.Y));
            Assert.Equal(sides.Sum() / 1.5f, span.X + span.Y, 4);
            Assert.Contains(span.X * 1.5f, sides.Select(s => MathF.Round(s, 4)));
        }
    }

    [Fact]
    public void Plane_AnyPointOfIt_HasAVertexNearBy()
    {
        // Fog and light are worked out at vertices: a plane scaled to a sea needs them near every point, not only at its far corners.
        var plane = Mesh.Plane();
        // The fixed seed gives the same points on each run. In a square grid the farthest point is
        // half a cell diagonal from a vertex, so the limit of 0.25 fits a spacing up to about
        // 0.35.
        var random = new Random(5);
        for (var i = 0; i < 200; i++)
        {
            var point = new Vector3((float)random.NextDouble() * 10f - 5f, 0, (float)random.NextDouble() * 10f - 5f);
            Assert.True(plane.Positions.Min(p => Vector3.Distance(p, point)) < 0.25f, $"no vertex near {point}");
        }
        // Texture coordinates run evenly over the 10 × 10 plane: x −5 gives 0, x 0 gives 0.5 and x
        // 5 gives 1, and likewise along z.
        Assert.All(plane.Uvs!.Zip(plane.Positions), x => Assert.True(Vector2.Distance(new Vector2(x.Second.X + 5f, x.Second.Z + 5f) / 10f, x.First) < 1e-5f));
    }

    [Fact]
    public void Quad_SeenFromACameraLookingAlongZ_ShowsItsFrontWithTheTextureUpright()
    {
        var quad = Mesh.Quad();

        Approx.Equal(-Vector3.UnitZ, quad.Normals![0]);
        // Texture (0, 0) is the picture's bottom-left: at the quad's bottom-left as the camera sees it (+x right).
        var bottomLeft = Array.FindIndex(quad.Uvs!, uv => uv == Vector2.Zero);
        Approx.Equal(new Vector3(-0.5f, -0.5f, 0), quad.Positions[bottomLeft]);
    }

    [Fact]
    public void RecalculateNormals_ClockwiseTriangle_PointsToTheSideItWindsClockwiseOn()
    {
        // Seen from −z (x right, y up) this runs up, then down to the right: clockwise.
        var mesh = new Mesh { Positions = new[] { Vector3.Zero, Vector3.UnitY, Vector3.UnitX }, Indices = new[] { 0, 1, 2 } };

        mesh.RecalculateNormals();

        Assert.All(mesh.Normals!, nrm => Approx.Equal(-Vector3.UnitZ, nrm));
    }

    [Theory]
    [InlineData(new[] { 0, 1, 3 }, 0, "index 3")]
    [InlineData(new[] { 0, 1 }, 0, "whole triangles")]
    [InlineData(new[] { 0, 1, 2 }, 2, "normals")]
    public void FindProblem_MalformedMesh_NamesTheFault(int[] indices, int normals, string expected)
    {
        // A normals count of 0 stands for no normals at all, which is allowed, whereas 2 normals
        // for three vertices is a fault.
        var mesh = new Mesh("bad")
        {
            Positions = new[] { Vector3.Zero, Vector3.UnitY, Vector3.UnitX },
            Indices = indices,
            Normals = normals > 0 ? new Vector3[normals] : null,
        };

        Assert.Contains(expected, mesh.FindProblem(), StringComparison.Ordinal);
    }

    [Fact]
    public void Bounds_AfterPositionsChangeInPlace_FollowOnceMarkedChanged()
    {
        var mesh = Mesh.Box();
        var before = mesh.Version;
        // Reading the bounds before the edit matters: a value kept from this read must be replaced
        // after MarkChanged.
        Assert.Equal(0.5f, mesh.Bounds.Max.Y, 4);

        mesh.Positions[0] = new Vector3(0, 3, 0);
        mesh.MarkChanged();

        Assert.Equal(3f, mesh.Bounds.Max.Y, 4);
        Assert.True(mesh.Version > before);
    }
}
