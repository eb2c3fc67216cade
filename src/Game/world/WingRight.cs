namespace Game.World;

/// <summary>The right wing: swings between 180 and 219 degrees of local Euler y.</summary>
public sealed class WingRight : Wing
{
    private static WingRight? instance;

    public WingRight() => rotateDirection = 1;

    /// <summary>The local player's right wing.</summary>
    public static WingRight? Instance
    {
        get => instance;
        internal set => instance = value;
    }

    protected override int NextDirection(float y, int current)
    {
        if (y < 180f) current = 1;
        if (y > 219f) current = -1;
        return current;
    }

    internal static void ResetForNewRun() => instance = null;
}
