using System.Diagnostics;

namespace Plexon.Bench;

/// <summary>
/// Send-to-receipt times in 10 µs buckets; one per driving thread, so recording takes no lock. Only messages sent
/// inside the measured window and received before its grace period ends count, so neither relay is credited with
/// warm-up backlog nor with messages that arrive too late to matter.
/// </summary>
internal sealed class LatencyRecorder
{
    private const double BucketMicroseconds = 10;
    private readonly long[] _buckets = new long[200_000];

    public long Count { get; private set; }

    /// <summary>Messages sent inside the window by the clients of this recorder's thread.</summary>
    public long Sent { get; private set; }

    private static long _windowStart = long.MaxValue;
    private static long _windowEnd = long.MaxValue;
    private static long _graceEnd = long.MaxValue;

    public static void OpenWindow()
    {
        Volatile.Write(ref _windowEnd, long.MaxValue);
        Volatile.Write(ref _graceEnd, long.MaxValue);
        Volatile.Write(ref _windowStart, Stopwatch.GetTimestamp());
    }

    public static void CloseWindow(TimeSpan grace)
    {
        var now = Stopwatch.GetTimestamp();
        Volatile.Write(ref _graceEnd, now + (long)(grace.TotalSeconds * Stopwatch.Frequency));
        Volatile.Write(ref _windowEnd, now);
    }

    /// <summary>The window a parent process chose; the clock is the machine's monotonic one, shared by processes.</summary>
    public static void SetWindow(long start, long end, long graceEnd)
    {
        Volatile.Write(ref _windowEnd, end);
        Volatile.Write(ref _graceEnd, graceEnd);
        Volatile.Write(ref _windowStart, start);
    }

    public static long[] Sum(IReadOnlyList<LatencyRecorder> recorders)
    {
        var sum = new long[recorders.Count == 0 ? 0 : recorders[0]._buckets.Length];
        foreach (var recorder in recorders)
        {
            for (var i = 0; i < sum.Length; i++)
            {
                sum[i] += recorder._buckets[i];
            }
        }
        return sum;
    }

    /// <summary>Counts read back from another process.</summary>
    public void Add(int bucket, long count)
    {
        _buckets[bucket] += count;
        Count += count;
    }

    public static void Reset() => (_windowStart, _windowEnd, _graceEnd) = (long.MaxValue, long.MaxValue, long.MaxValue);

    public static bool Measuring => Stopwatch.GetTimestamp() is var now && now >= Volatile.Read(ref _windowStart) && now < Volatile.Read(ref _windowEnd);

    public static bool InWindow(long timestamp) => timestamp >= Volatile.Read(ref _windowStart) && timestamp < Volatile.Read(ref _windowEnd);

    /// <summary>Forgets this recorder's figures; only while no window is open, so nothing is recording.</summary>
    public void Clear()
    {
        Array.Clear(_buckets);
        Count = 0;
        Sent = 0;
    }

    public void RecordSend(long sentTimestamp)
    {
        if (InWindow(sentTimestamp))
        {
            Sent++;
        }
    }

    public void Record(long sentTimestamp)
    {
        var now = Stopwatch.GetTimestamp();
        if (!InWindow(sentTimestamp) || now > Volatile.Read(ref _graceEnd))
        {
            return;
        }
        var micros = (now - sentTimestamp) * 1_000_000.0 / Stopwatch.Frequency;
        var bucket = (int)Math.Clamp(micros / BucketMicroseconds, 0, _buckets.Length - 1);
        _buckets[bucket]++;
        Count++;
    }

    /// <summary>
    /// The value below which the given fraction of all messages offered fall, in milliseconds; messages never counted
    /// as received are taken as slower than any, so a relay that drops behind shows it here as infinity.
    /// </summary>
    public static double Percentile(IReadOnlyList<LatencyRecorder> recorders, double fraction, long offered)
    {
        var total = Math.Max(offered, recorders.Sum(r => r.Count));
        if (total == 0)
        {
            return double.NaN;
        }
        var target = (long)Math.Ceiling(total * fraction);
        long seen = 0;
        for (var i = 0; i < recorders[0]._buckets.Length; i++)
        {
            foreach (var recorder in recorders)
            {
                seen += recorder._buckets[i];
            }
            if (seen >= target)
            {
                return (i + 0.5) * BucketMicroseconds / 1000;
            }
        }
        return double.PositiveInfinity;
    }
}
