/*
 * Parses one line of space-separated name=value figures, after skipping its first word, and serves
 * them by name; a figure the line lacks reads as NaN.
 */
using System.Globalization;

namespace Plexon.Bench;

/// <summary>One line of the soak server's figures, read back by name.</summary>
internal sealed class ServerSample
{
    private readonly Dictionary<string, double> _values = [];

    public ServerSample(string line)
    {
        foreach (var part in line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1))
        {
            var eq = part.IndexOf('=');
            // Parts with no name, no '=' or an unreadable number are dropped; a repeated name
            // keeps its last value.
            if (eq > 0 && double.TryParse(part[(eq + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
            {
                _values[part[..eq]] = v;
            }
        }
    }

    public double this[string name] => _values.TryGetValue(name, out var v) ? v : double.NaN;

    public double HeapMb => this["heap"] / (1024 * 1024);

    public double WorkingSetMb => this["ws"] / (1024 * 1024);

    public double ThreadCpuSeconds => this["cpu"];

    public bool Running => this["running"] == 1;
}
