namespace Engine.Core;

/// <summary>Waits a span of game time, counted from the frame it was yielded in.</summary>
public sealed class WaitSeconds : IWait
{
    private readonly double _until;

    public WaitSeconds(float seconds) => _until = EngineRuntime.Current.Clock.NowPrecise + seconds;

    public bool KeepWaiting => EngineRuntime.Current.Clock.NowPrecise < _until - 1e-9;
}
