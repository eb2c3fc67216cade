/*
 * Holds the figures of a finished run and judges them in KeepsUp, which is worked out anew from
 * Delivered, P99 and P99Limit at every read, so those three must be filled in first.
 */
namespace Plexon.Bench;

/// <summary>The totals of one run of the cluster benchmark.</summary>
internal sealed class ClusterResult
{
    public string Label { get; init; } = "";
    public int Processes { get; init; }
    public int Players { get; init; }
    public int Rooms { get; set; }
    public double Offered { get; set; }
    /// <summary>
    /// A fraction, not a percentage: KeepsUp compares it with 0.99.
    /// </summary>
    public double Delivered { get; set; }
    public double Median { get; set; }
    /// <summary>
    /// An infinite or NaN value fails the comparison in KeepsUp, so such a run does not count as
    /// carried.
    /// </summary>
    public double P99 { get; set; }
    public double ServerCpu { get; set; }
    public double JoinMedian { get; init; }
    public double JoinP99 { get; init; }
    public double JoinSeconds { get; init; }
    public double ScriptsPerJoin { get; init; }
    public double CommandsPerJoin { get; init; }
    public double IdleCommandsPerSecond { get; init; }
    public double LoadCpu { get; init; }
    public int LoadCores { get; init; }
    public double Late { get; init; }
    public double RedisCpu { get; init; }
    public double MachineBusy { get; init; }
    public string LoadAverage { get; init; } = "";

    public int P99Limit { get; init; }

    /// <summary>Carried: nearly every message delivered, and the 99th percentile within the limit asked.</summary>
    public bool KeepsUp => Delivered >= 0.99 && P99 <= P99Limit;
}
