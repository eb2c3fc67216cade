namespace Bench;

using Engine;
using Engine.Core;

/// <summary>
/// Hands every fifteenth frame the window drew to a <see cref="WorldBareLoop"/> while the counter counts, so
/// that the bare loop replays the very pictures the game drew in the same run.
/// </summary>
internal sealed class WorldFrameKeeper : Component
{
    private long _seen;

    public WorldBareLoop? Loop { get; set; }
    public DrawFrameCounter? Counter { get; set; }

    protected internal override void OnFrame()
    {
        // Still the previous frame here: the one the window has just drawn, before this frame's list replaces it.
        var drawn = EngineRuntime.Current.Frame;
        if (Loop is null || Counter is not { Frames: > 0 } || drawn.Cameras.Count == 0 || ++_seen % 15 != 0) return;
        Loop.Add(drawn);
    }
}
