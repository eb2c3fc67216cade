namespace Game.World.Characters;

/// <summary>
/// A feathered wing in one mesh, spreading along −x from its root at the origin, in the x-y plane.
/// It is modelled large (about 26 units long) because the wing size scales it: 0.05 gives a new
/// player's wing of about 1.3 units. Both faces are built, so it reads from the front and the back.
/// </summary>
public static class FeatherWingMesh
{
    public const float Length = 26f;

    private static readonly Dictionary<(Color, Color), Mesh> Made = new();

    /// <summary>The wing in <paramref name="feather"/> colour, its tips turning to <paramref name="tip"/>; shared per colour pair.</summary>
    public static Mesh Get(Color feather, Color tip)
    {
        if (Made.TryGetValue((feather, tip), out var mesh)) return mesh;
        mesh = Build(feather, tip);
        Made[(feather, tip)] = mesh;
        return mesh;
    }

    private static Mesh Build(Color feather, Color tip)
    {
        var b = new Builder();
        const float L = Length;
        // The arm of the wing: rises from the root to the wrist, then sweeps out to the tip.
        Vector2 Edge(float s) => s < 0.45f
            ? new Vector2(-L * s, L * (0.05f + 0.6f * s))
            : new Vector2(-L * s, L * (0.32f - 0.25f * (s - 0.45f)));
        const int primaries = 13;
        for (var i = 0; i < primaries; i++)
        {
            // Long flight feathers along the whole edge, longest at the wrist, fanning out at the tip.
            var s = 0.06f + 0.92f * i / (primaries - 1);
            var root = Edge(s);
            var length = L * (0.22f + 0.28f * MathF.Sin(MathF.PI * MathF.Min(1f, s * 1.25f)));
            var angle = -MathF.PI / 2f - 0.9f * s * s;
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            b.Feather(root, dir, length, L * 0.11f, 0f, feather, tip);
        }
        const int coverts = 9;
        for (var i = 0; i < coverts; i++)
        {
            // Short covert feathers over the arm, a lighter layer on both faces.
            var s = 0.04f + 0.8f * i / (coverts - 1);
            var root = Edge(s) + new Vector2(0, L * 0.02f);
            var dir = Vector2.Normalize(new Vector2(-0.25f, -1f));
            var light = Color.Lerp(feather, Color.White, 0.45f);
            b.Feather(root, dir, L * 0.16f, L * 0.1f, L * 0.012f, light, feather);
            b.Feather(root, dir, L * 0.16f, L * 0.1f, -L * 0.012f, light, feather);
        }
        return b.ToMesh();
    }

    internal static void ResetForNewRun() => Made.Clear();

    private sealed class Builder
    {
        private readonly List<Vector3> _p = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Color> _c = new();
        private readonly List<int> _i = new();

        /// <summary>A tapered feather with a rounded tip, from <paramref name="root"/> along <paramref name="dir"/>.</summary>
        public void Feather(Vector2 root, Vector2 dir, float length, float width, float z, Color baseColor, Color tipColor)
        {
            var side = new Vector2(-dir.Y, dir.X) * (width / 2f);
            Span<Vector2> outline = stackalloc Vector2[7];
            outline[0] = root + side * 0.35f;
            outline[1] = root + dir * (length * 0.7f) + side;
            outline[2] = root + dir * (length * 0.9f) + side * 0.7f;
            outline[3] = root + dir * length;
            outline[4] = root + dir * (length * 0.9f) - side * 0.7f;
            outline[5] = root + dir * (length * 0.7f) - side;
            outline[6] = root - side * 0.35f;
            var centre = root + dir * (length * 0.45f);
            for (var face = -1; face <= 1; face += 2)
            {
                var start = _p.Count;
                var normal = new Vector3(0, 0, face);
                var depth = z + face * 0.02f;
                _p.Add(new Vector3(centre, depth));
                _n.Add(normal);
                _c.Add(Color.Lerp(baseColor, tipColor, 0.45f));
                for (var k = 0; k < outline.Length; k++)
                {
                    _p.Add(new Vector3(outline[k], depth));
                    _n.Add(normal);
                    var along = Vector2.Dot(outline[k] - root, dir) / length;
                    _c.Add(Color.Lerp(baseColor, tipColor, Math.Clamp(along, 0f, 1f)));
                }
                for (var k = 0; k < outline.Length; k++)
                {
                    var a = start + 1 + k;
                    var c = start + 1 + (k + 1) % outline.Length;
                    // The front is the side a triangle winds clockwise on: swap the order for the other face.
                    var facesMinusZ = Vector3.Cross(_p[a] - _p[start], _p[c] - _p[start]).Z < 0;
                    if (facesMinusZ == (face < 0)) Add(start, a, c);
                    else Add(start, c, a);
                }
            }
        }

        private void Add(int a, int b, int c)
        {
            _i.Add(a);
            _i.Add(b);
            _i.Add(c);
        }

        public Mesh ToMesh() => new("FeatherWing")
        {
            Positions = _p.ToArray(),
            Normals = _n.ToArray(),
            Colors = _c.ToArray(),
            Indices = _i.ToArray(),
        };
    }
}
