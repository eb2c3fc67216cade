using System.Globalization;

namespace Plexon;

/// <summary>Where and as what a client connects; the game keeps these in its stored settings.</summary>
public sealed class ConnectionSettings
{
    /// <summary>
    /// Host name or address of the server, or several separated by commas ("HOST", "HOST:PORT", "[IPv6]:PORT"), tried
    /// in turn; empty to run the server inside this process on loopback.
    /// </summary>
    public string? ServerAddress { get; set; }

    /// <summary>The port of every server named without one.</summary>
    public int Port { get; set; } = PlexonInfo.DefaultPort;

    /// <summary>The server accepts only the application ids it was started with.</summary>
    public string ApplicationId { get; set; } = "";

    public bool UsesEmbeddedServer => string.IsNullOrWhiteSpace(ServerAddress);

    /// <summary>
    /// The servers <paramref name="text"/> names, in order; false with the reason for an entry that is no host and port.
    /// Empty entries are passed over.
    /// </summary>
    public static bool TryParseServers(string? text, int defaultPort, out List<(string Host, int Port)> servers, out string error)
    {
        servers = [];
        error = "";
        foreach (var raw in (text ?? "").Split(','))
        {
            var entry = raw.Trim();
            if (entry.Length == 0)
            {
                continue;
            }
            string host;
            string? port = null;
            if (entry.StartsWith('['))
            {
                var close = entry.IndexOf(']');
                if (close < 2 || (close + 1 < entry.Length && entry[close + 1] != ':'))
                {
                    error = $"'{entry}' is not [ADDRESS]:PORT";
                    return false;
                }
                host = entry[1..close];
                port = close + 2 <= entry.Length ? entry[(close + 2)..] : null;
            }
            else if (entry.IndexOf(':') is var colon and >= 0 && entry.IndexOf(':', colon + 1) < 0)
            {
                host = entry[..colon].Trim();
                port = entry[(colon + 1)..];
            }
            else
            {
                // No colon, or a bare IPv6 address.
                host = entry;
            }
            var number = defaultPort;
            if (host.Length == 0 || (port is not null && (!int.TryParse(port.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out number) || number is < 1 or > 65535)))
            {
                error = $"'{entry}' is not HOST or HOST:PORT (a port from 1 to 65535)";
                return false;
            }
            servers.Add((host, number));
        }
        return true;
    }
}
