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

    public LocalClientTransport CreateClient() => new(this);

    internal LocalServerTransport? Find(int port) => _servers.TryGetValue(port, out var server) ? server : null;

    internal void Close(LocalServerTransport server) => _servers.Remove(server.Port);
}
