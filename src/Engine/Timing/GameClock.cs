namespace Engine.Timing;

/// <summary>The running game's clock.</summary>
public static class GameClock
{
    private static Clock C => EngineRuntime.Current.Clock;

    /// <summary>Game time in seconds at the start of this frame (of this step inside a physics step).</summary>
    public static float Now => C.Now;

    /// <summary>This frame's duration; inside a physics step, the step.</summary>
    public static float Delta => C.Delta;

    public static float FrameDuration => C.FrameDuration;
    public static float FixedStep => C.FixedStep;
    public static long FrameCount => C.FrameCount;

    /// <summary>Real seconds since start, unshortened by long frames.</summary>
    public static float RealSinceStart => (float)C.RealSinceStart;
}
