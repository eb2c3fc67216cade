namespace Engine.Core;

/// <summary>Waits a span of game time, counted from the frame it was yielded in.</summary>
public sealed class WaitSeconds : IWait
{
    private double _start;
    private readonly float _seconds;

    public WaitSeconds(float seconds)
    {
        _start = EngineRuntime.Current.Clock.NowPrecise;
        _seconds = seconds;
    }

    /// <summary>Counts the span again from now, so that a routine that waits in a loop can yield one wait object.</summary>
    public WaitSeconds Restart()
    {
        _start = EngineRuntime.Current.Clock.NowPrecise;
        return this;
    }

    // Compared in single precision: 0.1f is a little more than 0.1, and frames of 0.1 s must reach it.
    public bool KeepWaiting => (float)(EngineRuntime.Current.Clock.NowPrecise - _start) < _seconds;
}
