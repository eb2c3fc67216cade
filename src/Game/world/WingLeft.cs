namespace Game.World;

/// <summary>The left wing: swings between 320 and 359 degrees of local Euler y.</summary>
public sealed class WingLeft : Wing
{
    private static WingLeft? instance;

    public WingLeft() => rotateDirection = -1;

    /// <summary>The local player's left wing.</summary>
    public static WingLeft? Instance
    {
        get => instance;
        internal set => instance = value;
    }

    protected override int NextDirection(float y, int current)
    {
        if (y >= 200f && y < 320f) current = 1;
        if (y > 359f || y < 200f) current = -1;
        return current;
    }

    internal static void ResetForNewRun() => instance = null;
}
