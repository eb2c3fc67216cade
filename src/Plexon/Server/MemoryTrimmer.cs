namespace Plexon.Server;

/// <summary>
/// Tells when to give memory back: once the server's intake, having been high, has stayed low for a while. What a
/// burst grew (buffers, pools, tables) keeps its size, and with the relay allocating nothing in its steady state the
/// collector would not run again to return the rest; the end of a burst is the time to trim, and to collect once.
/// Judged a second at a time from a running count of datagrams. Trims are spaced out, so that an attack in waves
/// does not become waves of full collections.
/// </summary>
internal sealed class MemoryTrimmer
{
    /// <summary>Seconds the intake must stay down before a trim: past the first time-outs of what went silent.</summary>
    public static readonly TimeSpan DefaultQuiet = TimeSpan.FromSeconds(5);

    /// <summary>The least time from one trim to the next.</summary>
    public static readonly TimeSpan DefaultSpacing = TimeSpan.FromMinutes(1);

    /// <summary>Datagrams a second the intake must fall by to count as the end of a burst, not an ordinary swing.</summary>
    public const double DefaultDrop = 1_000;

    private readonly TimeProvider _time;
    private readonly long _quietTicks;
    private readonly long _spacingTicks;
    private readonly double _drop;
    private long _windowStart;
    private long _windowCount;
    private double _peak;
    private long _quietSince = -1;
    private long _lastTrim;
    private bool _trimmed;

    public MemoryTrimmer(TimeProvider time, TimeSpan? quiet = null, TimeSpan? spacing = null, double drop = DefaultDrop)
    {
        _time = time;
        _quietTicks = Ticks(quiet ?? DefaultQuiet);
        _spacingTicks = Ticks(spacing ?? DefaultSpacing);
        _drop = drop;
        _windowStart = time.GetTimestamp();
    }

    /// <summary>The highest intake, in datagrams a second, of the burst the last trim followed.</summary>
    public double BurstPeak { get; private set; }

    /// <summary>Whether a second has passed since the last count was taken: only then is the count worth gathering.</summary>
    public bool SecondOver => _time.GetTimestamp() - _windowStart >= _time.TimestampFrequency;

    /// <summary>
    /// Takes the running count of datagrams taken in; true when a trim is due now (and counts it as done). Within a
    /// second it only reads the clock.
    /// </summary>
    public bool Observe(long datagrams)
    {
        var now = _time.GetTimestamp();
        var elapsed = now - _windowStart;
        if (elapsed < _time.TimestampFrequency)
        {
            return false;
        }
        var rate = (datagrams - _windowCount) * (double)_time.TimestampFrequency / elapsed;
        (_windowStart, _windowCount) = (now, datagrams);
        _peak = Math.Max(_peak, rate);
        var down = rate * 2 <= _peak && _peak - rate >= _drop;
        if (!down)
        {
            _quietSince = -1;
            return false;
        }
        if (_quietSince < 0)
        {
            // The window just read was already down: the quiet began at its start.
            _quietSince = now - elapsed;
        }
        if (now - _quietSince < _quietTicks || (_trimmed && now - _lastTrim < _spacingTicks))
        {
            return false;
        }
        BurstPeak = _peak;
        (_lastTrim, _trimmed, _peak, _quietSince) = (now, true, rate, -1);
        return true;
    }

    private long Ticks(TimeSpan span) => (long)(span.TotalSeconds * _time.TimestampFrequency);
}
