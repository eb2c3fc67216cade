using System.Diagnostics;

namespace Plexon.Bench;

/// <summary>
/// Send-to-receipt times of the cluster benchmark in 10 µs buckets, one recorder per driving thread and server port,
/// so recording takes no lock and the load processes can send their buckets to the parent to be merged. Stopwatch
/// time is the machine's monotonic clock, so a send stamped in one load process is timed on receipt in another.
/// </summary>
internal sealed class ClusterRecorder
{
    public const double BucketMicroseconds = 10;
    public const int BucketCount = 200_000;

    private static long _windowStart = long.MaxValue;
    private static long _windowEnd = long.MaxValue;
    private static long _graceEnd = long.MaxValue;

    public long[] Buckets { get; } = new long[BucketCount];

    public long Count { get; private set; }

    /// <summary>
    /// The window as stamps of the parent's clock, so every load process counts the same sends: one opening its
    /// window a few milliseconds late would count receipts of messages whose senders did not count them as sent.
    /// </summary>
    public static void SetWindow(long start, long end, long graceEnd)
    {
        Volatile.Write(ref _graceEnd, graceEnd);
        Volatile.Write(ref _windowEnd, end);
        Volatile.Write(ref _windowStart, start);
    }

    public static bool InWindow(long timestamp) => timestamp >= Volatile.Read(ref _windowStart) && timestamp < Volatile.Read(ref _windowEnd);

    public void Record(long sentTimestamp)
    {
        var now = Stopwatch.GetTimestamp();
        if (!InWindow(sentTimestamp) || now > Volatile.Read(ref _graceEnd))
        {
            return;
        }
        var micros = (now - sentTimestamp) * 1_000_000.0 / Stopwatch.Frequency;
        Buckets[(int)Math.Clamp(micros / BucketMicroseconds, 0, BucketCount - 1)]++;
        Count++;
    }

    /// <summary>
    /// The time under which the given fraction of the offered messages arrived, in milliseconds; a message never
    /// received counts as slower than any, so a backlog shows as infinity rather than as a good figure.
    /// </summary>
    public static double Percentile(IReadOnlyDictionary<int, long> buckets, double fraction, long offered)
    {
        var total = Math.Max(offered, buckets.Values.Sum());
        if (total == 0)
        {
            return double.NaN;
        }
        var target = (long)Math.Ceiling(total * fraction);
        long seen = 0;
        foreach (var (bucket, count) in buckets.OrderBy(b => b.Key))
        {
            seen += count;
            if (seen >= target)
            {
                return (bucket + 0.5) * BucketMicroseconds / 1000;
            }
        }
        return double.PositiveInfinity;
    }
}
