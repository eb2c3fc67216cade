namespace Engine.Rendering;

/// <summary>
/// Colours of a terrain by height and steepness, as vertex colours: sand up to a little above the
/// water line, grass above it, rock on steep ground, snow on high ground. Heights are the map's own.
/// </summary>
public sealed record TerrainPalette
{
    public static readonly TerrainPalette Islands = new();

    public Color Seabed { get; init; } = new(0.55f, 0.5f, 0.36f);
    public Color Sand { get; init; } = new(0.86f, 0.8f, 0.58f);
    public Color Grass { get; init; } = new(0.32f, 0.56f, 0.24f);
    public Color Rock { get; init; } = new(0.47f, 0.44f, 0.4f);
    public Color Snow { get; init; } = new(0.95f, 0.96f, 0.98f);

    /// <summary>Below this height the ground is the seabed.</summary>
    public float WaterLevel { get; init; }

    /// <summary>Sand reaches this height; grass begins above it.</summary>
    public float SandTop { get; init; } = 0.6f;

    /// <summary>Snow begins at this height.</summary>
    public float SnowLine { get; init; } = float.PositiveInfinity;

    /// <summary>Slopes steeper than this many degrees are bare rock.</summary>
    public float RockSlope { get; init; } = 38f;

    /// <summary>The width of each change of colour, in height units and (times 10) in degrees.</summary>
    public float Blend { get; init; } = 0.4f;

    public Color ColorAt(float height, float slopeDegrees)
    {
        var b = Math.Max(Blend, 1e-4f);
        var c = Color.Lerp(Seabed, Sand, Smooth((height - WaterLevel) / b + 0.5f));
        c = Color.Lerp(c, Grass, Smooth((height - SandTop) / b + 0.5f));
        c = Color.Lerp(c, Snow, Smooth((height - SnowLine) / b + 0.5f));
        return Color.Lerp(c, Rock, Smooth((slopeDegrees - RockSlope) / (10f * b) + 0.5f));
    }

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
