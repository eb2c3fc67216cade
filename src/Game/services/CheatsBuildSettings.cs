namespace Game.Services;

/// <summary>Build-wide settings of the developer panel.</summary>
public static class CheatsBuildSettings
{
    /// <summary>The twelve quarters of the screen to touch, in order, to open the panel.</summary>
    public static readonly CheatsUnlockerServ.Area[] UnlockSequence =
    {
        CheatsUnlockerServ.Area.UpperLeft, CheatsUnlockerServ.Area.UpperRight,
        CheatsUnlockerServ.Area.BottomRight, CheatsUnlockerServ.Area.BottomLeft,
        CheatsUnlockerServ.Area.UpperLeft, CheatsUnlockerServ.Area.UpperLeft,
        CheatsUnlockerServ.Area.UpperRight, CheatsUnlockerServ.Area.UpperRight,
        CheatsUnlockerServ.Area.BottomRight, CheatsUnlockerServ.Area.BottomLeft,
        CheatsUnlockerServ.Area.BottomRight, CheatsUnlockerServ.Area.BottomLeft,
    };
}
