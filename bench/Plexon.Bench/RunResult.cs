namespace Plexon.Bench;

internal sealed class RunResult
{
    public string Name { get; init; } = "";
    public int Rate { get; init; }
    public int Rooms { get; set; }
    public double Offered { get; init; }
    public double Delivered { get; init; }
    public double DeliveredFraction { get; init; }
    public double FramesPerRelayed { get; init; }
    public double Relayed { get; init; }
    public double Median { get; init; }
    public double P99 { get; init; }
    public double BytesPerRelayed { get; init; }
    public int Gen0 { get; init; }

    /// <summary>Seconds from the start of the traffic to the measured window.</summary>
    public double WarmupSeconds { get; init; }

    /// <summary>Whether the warm-up ended with a second in which the relay threads allocated nothing.</summary>
    public bool Settled { get; init; }

    /// <summary>Share of the measured window the relay's loop spent working rather than waiting for traffic.</summary>
    public double RelayBusy { get; init; }

    /// <summary>Cores the relay's thread used (CPU time over wall time; Linux only).</summary>
    public double ThreadCpu { get; init; }

    /// <summary>Cores the relay's whole process used: its thread, the log thread, the collector.</summary>
    public double ProcessCpu { get; init; }

    /// <summary>Cores the relay's thread used before anyone connected.</summary>
    public double IdleCpu { get; set; }

    public double LoadAverage { get; init; }

    /// <summary>Cores the client processes used in the measured window.</summary>
    public double ClientCpu { get; init; }

    /// <summary>Carried what was offered, in time: the relay is not saturated.</summary>
    public bool KeepsUp => DeliveredFraction >= 0.995 && P99 < 50;
}
