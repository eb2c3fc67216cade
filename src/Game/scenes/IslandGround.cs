namespace Game.Scenes;

using System.Numerics;

/// <summary>
/// The shape of the winged world's ground as plain arithmetic, with no engine type, so that the dedicated server's
/// bots (which compile this file too) walk on the same islands the game draws.
/// </summary>
internal static class IslandGround
{
    public static readonly Vector2 MainCentre = new(-20f, 0f);
    public const float MainRadius = 46f;
    public static readonly Vector2 EastCentre = new(50f, -8f);
    public const float EastRadius = 15f;
    public static readonly Vector2 Mountain = new(-42f, 24f);
    public const float MountainHeight = 30f;
    public static readonly Vector2 Mesa = new(-2f, -20f);

    /// <summary>The spawn square's corner, inland of the beach, whose slope nobody could stand on.</summary>
    public static readonly Vector2 Spawn = new(-16f, -33f);

    /// <summary>The spawn square's side; the ground is level over it and a little beyond.</summary>
    public const float SpawnSquare = 3f;

    private const float PadRadius = 2.6f;
    private const float PadFall = 3f;
    private static readonly float PadHeight = Natural(Spawn + new Vector2(SpawnSquare / 2f));

    public static float Height(float x, float z) => Level(new Vector2(x, z), Natural(new Vector2(x, z)));

    private static float Natural(Vector2 p)
    {
        var (x, z) = (p.X, p.Y);
        var main = Island(p, MainCentre, MainRadius, 3.5f)
            + Bump(p, new Vector2(4f, 16f), 15f, 4.5f)
            + Bump(p, new Vector2(-30f, -18f), 12f, 3f)
            + Ripples(x, z);
        var mesa = Plateau(p, Mesa, 8f, 2.5f, 6f);
        var mountain = Bump(p, Mountain, 13f, MountainHeight) * (1f + 0.12f * MathF.Sin(x * 0.45f) * MathF.Cos(z * 0.38f));
        var east = Island(p, EastCentre, EastRadius, 3f) + Bump(p, EastCentre + new Vector2(4f, 3f), 7f, 3.5f);
        return MathF.Max(main + mesa + mountain, east);
    }

    /// <summary>The ground levelled at the spawn square's centre, so newcomers land standing; it blends back over <see cref="PadFall"/>.</summary>
    private static float Level(Vector2 p, float height)
    {
        var centre = Spawn + new Vector2(SpawnSquare / 2f);
        var w = 1f - Smooth((Vector2.Distance(p, centre) - PadRadius) / PadFall);
        if (w <= 0f) return height;
        return height + (PadHeight - height) * w;
    }

    /// <summary>A flat-topped island: <paramref name="top"/> inside, falling below the sea over its last quarter.</summary>
    private static float Island(Vector2 p, Vector2 centre, float radius, float top)
    {
        var t = Vector2.Distance(p, centre) / radius;
        var fall = Smooth((t - 0.72f) / 0.5f);
        return top - (top + 3f) * fall;
    }

    private static float Bump(Vector2 p, Vector2 centre, float width, float height)
    {
        var d = Vector2.Distance(p, centre) / width;
        return height * MathF.Exp(-d * d);
    }

    /// <summary>A table <paramref name="rise"/> high with cliffs <paramref name="edge"/> wide.</summary>
    private static float Plateau(Vector2 p, Vector2 centre, float radius, float edge, float rise) =>
        rise * (1f - Smooth((Vector2.Distance(p, centre) - radius) / edge));

    private static float Ripples(float x, float z) =>
        0.6f * MathF.Sin(x * 0.11f + 1.3f) * MathF.Cos(z * 0.09f) + 0.35f * MathF.Sin((x + z) * 0.23f);

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
