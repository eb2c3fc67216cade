namespace Game.Labyrinth;

/// <summary>
/// The labyrinth's surface pictures, drawn in code: bricks, blocks, hedge or planks for walls and doors, flagstones
/// for floors, each in its labyrinth's colours with mortar, grain and noise. One picture covers <see cref="Tile"/>
/// world units and repeats, so a wall seen close still shows its courses. Made once per colour and pattern.
/// </summary>
public static class LabyrinthSurfaces
{
    /// <summary>World units one picture covers on a wall or a floor.</summary>
    public const float Tile = 1.5f;

    public const int Size = 512;

    private static readonly Dictionary<(WallPattern, Color, int), Texture> Walls = new();
    private static readonly Dictionary<(Color, int), Texture> Floors = new();

    public static Texture Wall(WallPattern pattern, Color color, int seed = 1)
    {
        if (Walls.TryGetValue((pattern, color, seed), out var t)) return t;
        t = Tiled("labyrinthWall_" + pattern);
        switch (pattern)
        {
            case WallPattern.Hedge:
                Hedge(t, color, seed);
                break;
            case WallPattern.Planks:
                Planks(t, color, seed);
                break;
            case WallPattern.Blocks:
                Courses(t, color, seed, courses: 4, perCourse: 2, mortar: 9);
                break;
            default:
                Courses(t, color, seed, courses: 8, perCourse: 3, mortar: 7);
                break;
        }
        t.Apply();
        Walls[(pattern, color, seed)] = t;
        return t;
    }

    /// <summary>Square flagstones, two by two a picture, set in darker grout.</summary>
    public static Texture Floor(Color color, int seed = 1)
    {
        if (Floors.TryGetValue((color, seed), out var t)) return t;
        t = Tiled("labyrinthFloor");
        const int stones = 2, grout = 11;
        var cell = Size / stones;
        var grain = Color.Lerp(color, Color.Black, 0.55f);
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var (ci, cj) = (x / cell, y / cell);
                var (lx, ly) = (x % cell, y % cell);
                var edge = Math.Min(Math.Min(lx, cell - 1 - lx), Math.Min(ly, cell - 1 - ly));
                var stone = 1f + 0.14f * (Hash(ci, cj, seed) - 0.5f);
                var c = Scale(color, stone);
                c = Color.Lerp(c, Color.Lerp(color, Color.White, 0.2f), 0.35f * Noise(x, y, 48f, seed + 3));
                c = Scale(c, 0.88f + 0.24f * Noise(x, y, 6f, seed + 5));
                if (edge < grout / 2) c = grain;
                else if (edge < grout) c = Scale(c, 0.8f);
                t.SetPixel(x, y, Opaque(c));
            }
        }
        t.Apply();
        Floors[(color, seed)] = t;
        return t;
    }

    /// <summary>Mean colour of a picture, for light the surface will be seen in.</summary>
    public static Color Mean(Texture t)
    {
        float r = 0, g = 0, b = 0;
        for (var y = 0; y < t.Height; y++)
        {
            for (var x = 0; x < t.Width; x++)
            {
                var c = t.GetPixel(x, y);
                r += c.R;
                g += c.G;
                b += c.B;
            }
        }
        var n = t.Width * t.Height;
        return new Color(r / n, g / n, b / n);
    }

    private static Texture Tiled(string name) => new(Size, Size, name) { Tiled = true };

    /// <summary>Courses of stones, each course shifted half a stone from the one below, in mortar lighter than the stone.</summary>
    private static void Courses(Texture t, Color color, int seed, int courses, int perCourse, int mortar)
    {
        var rowH = Size / courses;
        var stoneW = Size / perCourse;
        var mortarColor = Color.Lerp(color, new Color(0.85f, 0.82f, 0.75f), 0.45f);
        for (var y = 0; y < Size; y++)
        {
            var row = y / rowH;
            var ly = y % rowH;
            var shift = row % 2 == 0 ? 0 : stoneW / 2;
            for (var x = 0; x < Size; x++)
            {
                var sx = (x + shift) % Size;
                var col = sx / stoneW;
                var lx = sx % stoneW;
                var edge = Math.Min(Math.Min(lx, stoneW - 1 - lx), Math.Min(ly, rowH - 1 - ly));
                if (edge < mortar / 2)
                {
                    t.SetPixel(x, y, Opaque(Scale(mortarColor, 0.8f + 0.16f * Noise(x, y, 3f, seed))));
                    continue;
                }
                var stone = 1f + 0.22f * (Hash(col, row, seed) - 0.5f);
                var c = Scale(color, stone * (0.85f + 0.3f * Noise(x, y, 5f, seed + 1)));
                c = Color.Lerp(c, Color.Black, 0.18f * Noise(x, y, 40f, seed + 2));
                // A bevel: stone faces darken towards their lower and right edges, catching less light.
                if (edge < mortar) c = Scale(c, 0.82f);
                t.SetPixel(x, y, Opaque(c));
            }
        }
    }

    /// <summary>Clipped hedge: leaves of a few greens over dark gaps, lighter towards the top of each clump.</summary>
    private static void Hedge(Texture t, Color color, int seed)
    {
        t.Fill(Opaque(Color.Lerp(color, Color.Black, 0.6f)));
        var random = new Random(seed);
        for (var k = 0; k < 10000; k++)
        {
            var cx = random.Next(Size);
            var cy = random.Next(Size);
            var r = 5 + random.Next(9);
            var shade = 0.7f + 0.5f * (float)random.NextDouble();
            var leaf = Color.Lerp(Scale(color, shade), new Color(0.75f, 0.85f, 0.4f), 0.15f * (float)random.NextDouble());
            for (var dy = -r; dy <= r; dy++)
            {
                for (var dx = -r; dx <= r; dx++)
                {
                    if (dx * dx + dy * dy * 2 > r * r) continue;
                    var lit = 0.85f + 0.3f * (dy + r) / (2f * r);
                    t.SetPixel((cx + dx + Size) % Size, (cy + dy + Size) % Size, Opaque(Scale(leaf, lit)));
                }
            }
        }
    }

    /// <summary>Upright boards with grain along them and dark joints, two nails high on each.</summary>
    private static void Planks(Texture t, Color color, int seed)
    {
        const int boards = 5, joint = 7;
        var w = Size / boards;
        for (var x = 0; x < Size; x++)
        {
            var board = x / w;
            var lx = x % w;
            var tone = 1f + 0.2f * (Hash(board, 0, seed) - 0.5f);
            for (var y = 0; y < Size; y++)
            {
                var grain = MathF.Sin((lx * 0.5f + 6f * Noise(x, y, 80f, seed + board)) * 0.9f) * 0.5f + 0.5f;
                // Fibres: fine across the board, long along it.
                var fibre = Noise(x, y, 2f, 32f, seed + 11);
                var c = Scale(color, tone * (0.84f + 0.16f * grain) * (0.86f + 0.24f * fibre) * (0.94f + 0.12f * Noise(x, y, 4f, seed + 7)));
                if (lx < joint) c = Color.Lerp(color, Color.Black, 0.7f);
                else if (lx < joint + 2 || lx > w - 3) c = Scale(c, 0.8f);
                t.SetPixel(x, y, Opaque(c));
            }
        }
    }

    private static Color Scale(Color c, float k) => new(c.R * k, c.G * k, c.B * k);

    private static Color Opaque(Color c) => new(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f));

    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            var h = (uint)(x * 374761393 + y * 668265263 + seed * 144665);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xffffff) / (float)0x1000000;
        }
    }

    /// <summary>Smooth value noise in [0, 1] with features about <paramref name="scale"/> pixels apart, repeating across the picture.</summary>
    private static float Noise(int x, int y, float scale, int seed) => Noise(x, y, scale, scale, seed);

    /// <summary>The same, its features <paramref name="scaleX"/> pixels apart across and <paramref name="scaleY"/> along.</summary>
    private static float Noise(int x, int y, float scaleX, float scaleY, int seed)
    {
        var px = Math.Max(1, (int)MathF.Round(Size / scaleX));
        var py = Math.Max(1, (int)MathF.Round(Size / scaleY));
        var fx = x / (float)Size * px;
        var fy = y / (float)Size * py;
        var (ix, iy) = ((int)fx, (int)fy);
        var (tx, ty) = (Smooth(fx - ix), Smooth(fy - iy));
        float At(int i, int j) => Hash(i % px, j % py, seed);
        var a = At(ix, iy) + (At(ix + 1, iy) - At(ix, iy)) * tx;
        var b = At(ix, iy + 1) + (At(ix + 1, iy + 1) - At(ix, iy + 1)) * tx;
        return a + (b - a) * ty;
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);
}
