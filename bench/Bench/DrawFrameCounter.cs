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
    private TimeSpan _cpuFrom;
    private TimeSpan _cpuTo;
    private long _cpuFrames;

    public double Seconds { get; set; } = 10;

    /// <summary>While set and false, the warm-up waits: the count starts a second after it first says true.</summary>
    public Func<bool>? Ready { get; set; }

    private double _readyAt = -1;
    public long Frames { get; private set; }
    public double Elapsed { get; private set; }
    public double FramesPerSecond => Elapsed > 0 ? Frames / Elapsed : 0;

    /// <summary>CPU time of all the process's threads (the software renderer's among them) per counted frame.</summary>
    public double CpuMsPerFrame => _cpuFrames > 0 ? (_cpuTo - _cpuFrom).TotalMilliseconds / _cpuFrames : 0;

    protected internal override void OnFrame()
    {
        var now = _clock.Elapsed.TotalSeconds;
        if (_countingFrom < 0)
        {
            if (_readyAt < 0 && (Ready is null || Ready())) _readyAt = now;
            if (_readyAt >= 0 && now - _readyAt >= WarmUp && now >= WarmUp)
            {
                _countingFrom = now;
                _cpuFrom = Process.GetCurrentProcess().TotalProcessorTime;
            }
            return;
        }
        Frames++;
        Elapsed = now - _countingFrom;
        // Now and then, not every frame: a run can end by its tour before the count is done.
        if (Frames % 30 == 0 || Elapsed >= Seconds)
        {
            _cpuTo = Process.GetCurrentProcess().TotalProcessorTime;
            _cpuFrames = Frames;
        }
        if (Elapsed >= Seconds) AppInfo.Quit();
    }
}
