namespace Engine.Timing;

/// <summary>Random numbers of the running game; seeded by the host so headless runs repeat.</summary>
public static class Rng
{
    private static Random R => EngineRuntime.Current.Random;

    /// <summary>An integer from <paramref name="min"/> included to <paramref name="maxExclusive"/> excluded; min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : R.Next(min, maxExclusive);

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both ends included.</summary>
    public static float Range(float min, float max)
    {
        // NextDouble never returns 1; stretching 2^24 steps by one step's worth lets max come out.
        var unit = R.Next(0, (1 << 24) + 1) / (float)(1 << 24);
        return min + (max - min) * unit;
    }

    public static float Value => Range(0f, 1f);
}
