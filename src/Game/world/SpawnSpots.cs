namespace Game.World;

/// <summary>
/// Where a player enters the spawn square. The square holds a grid of spots a body's width apart; each player starts
/// at the spot its actor number points to and takes the next one that keeps clear of everyone standing there, so two
/// players arriving at the same moment (neither yet seeing the other) still land apart.
/// </summary>
public static class SpawnSpots
{
    /// <summary>The side of the spawn square, from its corner.</summary>
    public const float SquareSize = 3f;

    /// <summary>Spots per side: four, a metre apart, in a square of three metres.</summary>
    public const int PerSide = 4;

    /// <summary>Closer than this (across the ground) two bodies of 0.7 m overlap or touch.</summary>
    public const float Clearance = 0.9f;

    /// <summary>How far a spot may be nudged at random, so a crowd does not stand in rows.</summary>
    public const float Jitter = 0.04f;

    private const float Spacing = SquareSize / (PerSide - 1);

    /// <summary>
    /// A spot in the square with <paramref name="corner"/> as its lowest corner, at its height, clear of
    /// <paramref name="others"/> when the square has room; <paramref name="range"/> gives the random nudges and the
    /// fallback (a random spot) of a full square.
    /// </summary>
    public static Vector3 Pick(Vector3 corner, IReadOnlyList<Vector3> others, int actor, Func<float, float, float> range)
    {
        const int count = PerSide * PerSide;
        // Seven steps through sixteen spots visits them all, and actors who follow each other start far apart.
        var start = (int)((uint)Math.Max(0, actor - 1) * 7u % count);
        for (var i = 0; i < count; i++)
        {
            var slot = (start + i * 7) % count;
            var spot = corner + new Vector3(
                Math.Clamp(slot % PerSide * Spacing + range(-Jitter, Jitter), 0f, SquareSize),
                0f,
                Math.Clamp(slot / PerSide * Spacing + range(-Jitter, Jitter), 0f, SquareSize));
            if (IsClear(spot, others)) return spot;
        }
        return new Vector3(range(corner.X, corner.X + SquareSize), corner.Y, range(corner.Z, corner.Z + SquareSize));
    }

    /// <summary>True when no one stands within <see cref="Clearance"/> of <paramref name="spot"/> across the ground.</summary>
    public static bool IsClear(Vector3 spot, IReadOnlyList<Vector3> others)
    {
        for (var i = 0; i < others.Count; i++)
        {
            var dx = others[i].X - spot.X;
            var dz = others[i].Z - spot.Z;
            if (dx * dx + dz * dz < Clearance * Clearance) return false;
        }
        return true;
    }
}
