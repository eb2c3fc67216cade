namespace Plexon.Transport;

/// <summary>
/// An in-process stand-in for the network: reliable, ordered, and delivered only when each side polls, so a test
/// runs a server and several clients on one thread, step by step, with no sockets.
/// </summary>
public sealed class LocalNetwork
{
    private readonly Dictionary<int, LocalServerTransport> _servers = [];

    public LocalServerTransport Listen(int port)
    {
        if (_servers.ContainsKey(port))
        {
            throw new InvalidOperationException($"Port {port} is already listening.");
        }
        var server = new LocalServerTransport(this, port);
        _servers[port] = server;
        return server;
    }

    private int _clients;

    /// <summary>A client with an address of its own, as if each ran on its own machine.</summary>
    public LocalClientTransport CreateClient()
    {
        var n = ++_clients;
        return new(this, new System.Net.IPAddress([10, (byte)(n >> 16), (byte)(n >> 8), (byte)n]));
    }

    internal LocalServerTransport? Find(int port) => _servers.TryGetValue(port, out var server) ? server : null;

    internal void Close(LocalServerTransport server) => _servers.Remove(server.Port);
}
