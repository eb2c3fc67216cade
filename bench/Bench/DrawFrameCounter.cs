namespace Bench;

using System.Diagnostics;
using Engine.Application;
using Engine.Core;

/// <summary>Counts frames for <see cref="Seconds"/> of real time after a second of warm-up, then quits.</summary>
public sealed class DrawFrameCounter : Component
{
    private const double WarmUp = 1.0;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _countingFrom = -1;

    public double Seconds { get; set; } = 10;
    public long Frames { get; private set; }
    public double Elapsed { get; private set; }
    public double FramesPerSecond => Elapsed > 0 ? Frames / Elapsed : 0;

    protected internal override void OnFrame()
    {
        var now = _clock.Elapsed.TotalSeconds;
        if (_countingFrom < 0)
        {
            if (now >= WarmUp) _countingFrom = now;
            return;
        }
        Frames++;
        Elapsed = now - _countingFrom;
        if (Elapsed >= Seconds) AppInfo.Quit();
    }
}
