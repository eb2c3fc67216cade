using System.Globalization;

namespace Plexon.Bench;

/// <summary>The soak benchmark's options.</summary>
internal sealed class SoakConfig
{
    public int Clients { get; private set; } = 20;
    public int Rate { get; private set; } = 10;

    /// <summary>Threads servicing the good clients, without pause, as in the relay benchmark.</summary>
    public int Threads { get; private set; } = 2;

    public double WarmupSeconds { get; private set; } = 3;
    public double MeasureSeconds { get; private set; } = 15;
    public double GraceSeconds { get; private set; } = 1;

    /// <summary>How long the attackers run before their run is measured.</summary>
    public double AttackWarmupSeconds { get; private set; } = 3;

    /// <summary>A short attack before the first measurement, so that the one-time cost of its code paths is in "before"; none by default.</summary>
    public double PrimeSeconds { get; private set; }

    /// <summary>The attack is stopped early when the server's working set passes this: the machine is shared.</summary>
    public double MaxServerMb { get; private set; } = 4096;

    /// <summary>After the attack: long enough for the server to time out every peer that went silent (5 s).</summary>
    public double SettleSeconds { get; private set; } = 8;

    /// <summary>How long after the attack the server's memory is read, with no collection forced.</summary>
    public double AfterSeconds { get; private set; } = 30;

    public static SoakConfig Parse(IReadOnlyList<string> args)
    {
        var config = new SoakConfig();
        for (var i = 0; i + 1 < args.Count; i += 2)
        {
            var value = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--clients": config.Clients = Math.Clamp((int)value, 2, 30); break;
                case "--rate": config.Rate = Math.Clamp((int)value, 1, 60); break;
                case "--threads": config.Threads = Math.Clamp((int)value, 1, 8); break;
                case "--warmup": config.WarmupSeconds = Math.Clamp(value, 0, 60); break;
                case "--seconds": config.MeasureSeconds = Math.Clamp(value, 1, 120); break;
                case "--grace": config.GraceSeconds = Math.Clamp(value, 0.1, 10); break;
                case "--attack-warmup": config.AttackWarmupSeconds = Math.Clamp(value, 0, 60); break;
                case "--prime": config.PrimeSeconds = Math.Clamp(value, 0, 60); break;
                case "--max-server-mb": config.MaxServerMb = Math.Clamp(value, 100, 64 * 1024); break;
                case "--settle": config.SettleSeconds = Math.Clamp(value, 0, 60); break;
                case "--after": config.AfterSeconds = Math.Clamp(value, 1, 300); break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        return config;
    }
}
