namespace Engine.Rendering;

using System.Numerics;

/// <summary>The built-in shapes as meshes, centred on the origin, sized as <see cref="ShapeKind"/> says.</summary>
internal static class PrimitiveMeshes
{
    public static Mesh Box()
    {
        var b = new Builder();
        // Each face: its normal, and the directions of the texture's right and up seen from outside.
        Face(b, Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(b, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(b, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(b, -Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(b, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(b, -Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        return b.Build("Box");
    }

    /// <summary>A box of the given size whose faces repeat the texture every <paramref name="tile"/> units, from each face's bottom-left corner.</summary>
    public static Mesh TiledBox(Vector3 size, float tile)
    {
        var b = new Builder();
        Face(b, Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, 0.5f, size, tile);
        Face(b, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, 0.5f, size, tile);
        Face(b, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, 0.5f, size, tile);
        Face(b, -Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, 0.5f, size, tile);
        Face(b, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, 0.5f, size, tile);
        Face(b, -Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, 0.5f, size, tile);
        return b.Build("TiledBox");
    }

    public static Mesh Quad()
    {
        var b = new Builder();
        Face(b, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, offset: 0f);
        return b.Build("Quad");
    }

    /// <summary>
    /// Cells across the plane. Light and fog are worked out at vertices: a plane of two triangles scaled to a sea
    /// would take the fog of its far corners everywhere.
    /// </summary>
    public const int PlaneCells = 32;

    public static Mesh Plane()
    {
        var b = new Builder();
        const int n = PlaneCells;
        for (var j = 0; j <= n; j++)
        {
            for (var i = 0; i <= n; i++)
            {
                float u = i / (float)n, v = j / (float)n;
                b.Vertex(new Vector3(-5 + 10 * u, 0, -5 + 10 * v), Vector3.UnitY, new Vector2(u, v));
            }
        }
        for (var j = 0; j < n; j++)
        {
            for (var i = 0; i < n; i++)
            {
                var a = j * (n + 1) + i;
                var ahead = a + n + 1;
                b.Triangle(a, a + 1, ahead + 1);
                b.Triangle(a, ahead + 1, ahead);
            }
        }
        return b.Build("Plane");
    }

    public static Mesh Sphere(int slices = 24, int rings = 16)
    {
        var profile = new List<Ring>(rings + 1);
        for (var r = 0; r <= rings; r++)
        {
            var lat = -MathF.PI / 2 + r * MathF.PI / rings;
            profile.Add(new Ring(0.5f * MathF.Cos(lat), 0.5f * MathF.Sin(lat), MathF.Cos(lat), MathF.Sin(lat), r / (float)rings, r > 0));
        }
        return Lathe("Sphere", profile, Math.Max(slices, 3));
    }

    public static Mesh Capsule(int slices = 24, int ringsPerCap = 8)
    {
        var profile = new List<Ring>(2 * ringsPerCap + 2);
        for (var half = 0; half < 2; half++)
        {
            // The equator is there twice, once per cap: the band between the two is the straight side.
            for (var r = 0; r <= ringsPerCap; r++)
            {
                var lat = (half == 0 ? -MathF.PI / 2 : 0f) + r * MathF.PI / (2 * ringsPerCap);
                var y = 0.5f * MathF.Sin(lat) + (half == 0 ? -0.5f : 0.5f);
                profile.Add(new Ring(0.5f * MathF.Cos(lat), y, MathF.Cos(lat), MathF.Sin(lat), (y + 1f) / 2f, profile.Count > 0));
            }
        }
        return Lathe("Capsule", profile, Math.Max(slices, 3));
    }

    public static Mesh Cylinder(int slices = 24)
    {
        // Hard edges at the rims: the caps and the side do not share vertices.
        var profile = new List<Ring>
        {
            new(0f, -1f, 0f, -1f, 0f, false),
            new(0.5f, -1f, 0f, -1f, 0.25f, true),
            new(0.5f, -1f, 1f, 0f, 0.25f, false),
            new(0.5f, 1f, 1f, 0f, 0.75f, true),
            new(0.5f, 1f, 0f, 1f, 0.75f, false),
            new(0f, 1f, 0f, 1f, 1f, true),
        };
        return Lathe("Cylinder", profile, Math.Max(slices, 3));
    }

    private static void Face(Builder b, Vector3 normal, Vector3 right, Vector3 up, float offset = 0.5f) =>
        Face(b, normal, right, up, offset, Vector3.One, 1f);

    private static void Face(Builder b, Vector3 normal, Vector3 right, Vector3 up, float offset, Vector3 size, float tile)
    {
        var centre = normal * offset * size;
        var r = right * 0.5f * size;
        var u = up * 0.5f * size;
        var uMax = MathF.Abs(Vector3.Dot(right, size)) / tile;
        var vMax = MathF.Abs(Vector3.Dot(up, size)) / tile;
        var bl = b.Vertex(centre - r - u, normal, new Vector2(0, 0));
        var br = b.Vertex(centre + r - u, normal, new Vector2(uMax, 0));
        var tr = b.Vertex(centre + r + u, normal, new Vector2(uMax, vMax));
        var tl = b.Vertex(centre - r + u, normal, new Vector2(0, vMax));
        b.Triangle(bl, tr, br);
        b.Triangle(bl, tl, tr);
    }

    /// <summary>A surface of revolution about the y axis through the rings of a profile, bottom to top.</summary>
    private static Mesh Lathe(string name, List<Ring> profile, int slices)
    {
        var b = new Builder();
        var perRing = slices + 1;
        for (var r = 0; r < profile.Count; r++)
        {
            var ring = profile[r];
            for (var s = 0; s <= slices; s++)
            {
                var angle = s * 2 * MathF.PI / slices;
                var (sin, cos) = MathF.SinCos(angle);
                b.Vertex(new Vector3(ring.Radius * cos, ring.Y, ring.Radius * sin),
                    Vector3.Normalize(new Vector3(ring.NormalOut * cos, ring.NormalUp, ring.NormalOut * sin)),
                    new Vector2(1f - s / (float)slices, ring.V));
            }
            if (!ring.JoinsPrevious) continue;
            var below = (r - 1) * perRing;
            var here = r * perRing;
            for (var s = 0; s < slices; s++)
            {
                b.Triangle(below + s, below + s + 1, here + s + 1);
                b.Triangle(below + s, here + s + 1, here + s);
            }
        }
        return b.Build(name);
    }

    private readonly record struct Ring(float Radius, float Y, float NormalOut, float NormalUp, float V, bool JoinsPrevious);

    private sealed class Builder
    {
        private readonly List<Vector3> _positions = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<Vector2> _uvs = new();
        private readonly List<int> _indices = new();

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            _positions.Add(p);
            _normals.Add(n);
            _uvs.Add(uv);
            return _positions.Count - 1;
        }

        /// <summary>Adds a triangle wound to face the way its vertex normals point; slivers at the poles are left out.</summary>
        public void Triangle(int a, int b, int c)
        {
            var face = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
            if (face.LengthSquared() < 1e-14f) return;
            if (Vector3.Dot(face, _normals[a] + _normals[b] + _normals[c]) < 0) (b, c) = (c, b);
            _indices.Add(a);
            _indices.Add(b);
            _indices.Add(c);
        }

        public Mesh Build(string name) => new(name)
        {
            Positions = _positions.ToArray(),
            Normals = _normals.ToArray(),
            Uvs = _uvs.ToArray(),
            Indices = _indices.ToArray(),
        };
    }
}
