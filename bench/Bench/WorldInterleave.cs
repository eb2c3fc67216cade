namespace Bench;

using System.Diagnostics;
using Engine;
using Engine.Core;
using Engine.Raylib;
using Engine.Rendering;
using RL = Raylib_cs.Raylib;

/// <summary>
/// In the game's own window, half a second of the game's frames, then half a second of a <see cref="WorldBareDrawer"/>
/// drawing the pictures the game has just drawn (each for as long as the game had it on screen), over and over while
/// the counter counts. Both halves share the window, its multisampling, the remote players' traffic and the machine's
/// load of the moment, so a busy neighbour weighs on both alike.
/// </summary>
internal sealed class WorldInterleave : Component
{
    private const double Slice = 0.5;
    private const double KeepEvery = 0.1;

    // The first frames after a bare half take its time as their step: theirs is not a frame of play.
    private const int Settle = 2;

    private readonly List<(RenderFrame Frame, CameraItem Camera)> _kept = new();
    private WorldBareDrawer? _drawer;
    private long _last;
    private int _settle = Settle;
    private double _slice;
    private double _nextKeep;

    public DrawFrameCounter? Counter { get; set; }

    /// <summary>The window's renderer, whose multisampled buffer (while it has one) the bare halves draw into as well.</summary>
    public Func<FrameRenderer?>? Renderer { get; set; }
    public bool Lit { get; set; } = true;

    public long GameFrames { get; private set; }
    public double GameSeconds { get; private set; }
    public TimeSpan GameCpu { get; private set; }
    public long BareFrames { get; private set; }
    public double BareSeconds { get; private set; }
    public TimeSpan BareCpu { get; private set; }

    public double GameFps => GameSeconds > 0 ? GameFrames / GameSeconds : double.NaN;
    public double BareFps => BareSeconds > 0 ? BareFrames / BareSeconds : double.NaN;

    protected internal override void OnFrame()
    {
        var now = Stopwatch.GetTimestamp();
        // Still the previous frame here: the one the window has just drawn.
        var drawn = EngineRuntime.Current.Frame;
        if (Counter is not { Frames: > 0 } counter || counter.Elapsed >= counter.Seconds || drawn.Cameras.Count == 0)
        {
            _last = 0;
            return;
        }
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        if (_last != 0 && _settle == 0)
        {
            var step = Stopwatch.GetElapsedTime(_last, now).TotalSeconds;
            GameFrames++;
            GameSeconds += step;
            GameCpu += cpu - _cpuAtLast;
            _slice += step;
            if (_slice >= _nextKeep)
            {
                _kept.Add(WorldBareDrawer.Keep(drawn));
                _nextKeep += KeepEvery;
            }
        }
        else if (_last != 0)
        {
            _settle--;
        }
        _last = now;
        _cpuAtLast = cpu;
        if (_slice < Slice || _kept.Count == 0) return;

        _drawer ??= new WorldBareDrawer(Lit);
        var height = RL.GetRenderHeight();
        var start = Stopwatch.GetTimestamp();
        double t;
        while ((t = Stopwatch.GetElapsedTime(start).TotalSeconds) < Slice)
        {
            var (frame, camera) = _kept[Math.Min((int)(t / Slice * _kept.Count), _kept.Count - 1)];
            RL.BeginDrawing();
            var renderer = Renderer?.Invoke();
            var multisampled = renderer?.BeginTarget() == true;
            _drawer.Draw(frame, camera, height);
            if (multisampled) renderer!.EndTarget();
            RL.EndDrawing();
            BareFrames++;
        }
        BareSeconds += Stopwatch.GetElapsedTime(start).TotalSeconds;
        BareCpu += Process.GetCurrentProcess().TotalProcessorTime - cpu;
        _kept.Clear();
        _slice = 0;
        _nextKeep = 0;
        _settle = Settle;
        _last = 0;
    }

    private TimeSpan _cpuAtLast;
}
