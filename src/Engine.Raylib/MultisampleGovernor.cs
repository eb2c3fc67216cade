namespace Engine.Raylib;

using System.Runtime.InteropServices;

/// <summary>
/// Turns the window's 4× multisampling off for the rest of the run once the frame rate has stayed under
/// <see cref="MinFramesPerSecond"/> (or nearly all of a lower frame cap) for <see cref="WindowSeconds"/>: smooth edges are
/// worth less than a smooth game.
/// </summary>
internal sealed class MultisampleGovernor
{
    public const double WindowSeconds = 5;
    // Just under 60: a window that holds 60 counts a hair short of it over five seconds.
    public const double MinFramesPerSecond = 58;
    private const uint GlMultisample = 0x809D;

    // The first seconds load the scene and fill the caches: slow for reasons multisampling has no part in.
    private const double StartSeconds = 3;

    private readonly Action _turnOff;
    private double _from = -1;
    private long _frames;

    /// <param name="turnOff">What turns it off; the window's GL context unless told.</param>
    public MultisampleGovernor(bool on, Action? turnOff = null)
    {
        IsOn = on;
        _turnOff = turnOff ?? (static () => glDisable(GlMultisample));
    }

    public bool IsOn { get; private set; }

    /// <summary>Counts a drawn frame at <paramref name="now"/> seconds under a cap of <paramref name="cap"/> frames a second (0 for none); returns the frame rate when it turned off.</summary>
    public double? Frame(double now, int cap)
    {
        if (!IsOn || now < StartSeconds) return null;
        if (_from < 0)
        {
            _from = now;
            _frames = 0;
            return null;
        }
        _frames++;
        var span = now - _from;
        if (span < WindowSeconds) return null;
        var fps = _frames / span;
        _from = now;
        _frames = 0;
        // Under a cap the count runs a little short of it even when every frame is in time.
        if (fps >= (cap > 0 ? Math.Min(MinFramesPerSecond, cap * 0.95) : MinFramesPerSecond)) return null;
        try
        {
            _turnOff();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        IsOn = false;
        return fps;
    }

    /// <summary>Time the window spent minimised or paused says nothing of its frame rate.</summary>
    public void Restart() => _from = -1;

    [DllImport("libGL.so.1")]
    private static extern void glDisable(uint capability);
}
