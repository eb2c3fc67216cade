using System.Diagnostics;

namespace Plexon.Bench;

/// <summary>Send-to-receipt times in 10 µs buckets; one per driving thread, so recording takes no lock.</summary>
internal sealed class LatencyRecorder
{
    private const double BucketMicroseconds = 10;
    private readonly long[] _buckets = new long[200_000];

    public long Count { get; private set; }

    public static volatile bool Measuring;

    public void Record(long sentTimestamp)
    {
        if (!Measuring)
        {
            return;
        }
        var micros = (Stopwatch.GetTimestamp() - sentTimestamp) * 1_000_000.0 / Stopwatch.Frequency;
        var bucket = (int)Math.Clamp(micros / BucketMicroseconds, 0, _buckets.Length - 1);
        _buckets[bucket]++;
        Count++;
    }

    /// <summary>The value below which the given fraction of all recorded times fall, in milliseconds.</summary>
    public static double Percentile(IReadOnlyList<LatencyRecorder> recorders, double fraction)
    {
        var total = recorders.Sum(r => r.Count);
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
