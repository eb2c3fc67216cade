namespace Plexon.Bench;

/// <summary>The good clients' figures for one measured window, and the server's beside them.</summary>
internal sealed class SoakRun
{
    public required string Name { get; init; }
    public long Offered { get; init; }
    public long Received { get; init; }
    public double Median { get; init; }
    public double P99 { get; init; }
    public double Seconds { get; init; }
    public double ServerThreadCpu { get; init; }

    /// <summary>Wall time between the two samples the thread's CPU was read at.</summary>
    public double CpuSeconds { get; init; }
    public string Load { get; init; } = "";
    public double PeakHeapMb { get; init; }
    public double PeakWorkingSetMb { get; init; }
    public double PeakServerClients { get; init; }
    public required ServerSample End { get; init; }

    /// <summary>The attack was stopped early because the server's memory passed the bound.</summary>
    public bool CutShort { get; init; }

    public double Delivered => Offered == 0 ? double.NaN : (double)Received / Offered;
}
