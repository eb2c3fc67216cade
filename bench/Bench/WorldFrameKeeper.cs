namespace Bench;

using System.Diagnostics;
using Engine;
using Engine.Core;

/// <summary>
/// Hands the frame the window drew every quarter of a second of the counted time to a <see cref="WorldBareLoop"/>,
/// so that the bare loop replays the very pictures the game drew in the same run. Kept by time, not by count: the
/// bare loop shows each kept picture for the same time, so each picture then weighs in both as long as it was on screen
/// (kept by count, the pictures the window drew slowly would have fewer copies and weigh less in the bare loop).
/// </summary>
internal sealed class WorldFrameKeeper : Component
{
    private const double Every = 0.25;
    private readonly Stopwatch _clock = new();
    private double _next;

    public WorldBareLoop? Loop { get; set; }
    public DrawFrameCounter? Counter { get; set; }

    protected internal override void OnFrame()
    {
        // Still the previous frame here: the one the window has just drawn, before this frame's list replaces it.
        var drawn = EngineRuntime.Current.Frame;
        if (Loop is null || Counter is not { Frames: > 0 } || drawn.Cameras.Count == 0) return;
        if (!_clock.IsRunning) _clock.Start();
        if (_clock.Elapsed.TotalSeconds < _next) return;
        _next += Every;
        Loop.Add(drawn);
    }
}
