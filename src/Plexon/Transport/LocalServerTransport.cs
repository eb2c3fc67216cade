/*
 * Queues what clients do and hands it to the server's handler in `Poll`, while traffic the other
 * way goes straight into the client's own inbox. A client's `Connect` queues a request; `Poll`
 * wraps it in a `Request`, and accepting that adds a `Link` under a new id. Messages and
 * departures are then matched to links by id. The generation kept in a link is the client's
 * attempt number, by which the client discards what belongs to an earlier attempt.
 */
namespace Plexon.Transport;

/// <summary>The server end of a <see cref="LocalNetwork"/>.</summary>
public sealed class LocalServerTransport : IServerTransport
{
    private readonly LocalNetwork _network;
    private readonly Queue<Event> _inbox = new();
    private readonly Dictionary<int, Link> _links = [];
    /// <summary>
    /// Starts at 1 because the client reads a connection id of 0 as not connected.
    /// </summary>
    private int _nextId = 1;

    internal LocalServerTransport(LocalNetwork network, int port)
    {
        _network = network;
        Port = port;
    }

    public int Port { get; }

    public int ConnectionCount => _links.Count;

    public void Send(int connectionId, ReadOnlySpan<byte> message)
    {
        if (_links.TryGetValue(connectionId, out var link))
        {
            link.Client.Deliver(message.ToArray(), link.Generation);
        }
    }

    /// <summary>
    /// Zero because `Send` puts a message into the client's inbox at once, so nothing waits here.
    /// </summary>
    public long QueuedBytes(int connectionId) => 0;

    /// <summary>
    /// The link goes first, so messages from this client still in the inbox are skipped by `Poll`,
    /// and its handler gets no `OnDisconnected` for a close the server made itself.
    /// </summary>
    public void Disconnect(int connectionId, ReadOnlySpan<byte> reason)
    {
        if (_links.Remove(connectionId, out var link))
        {
            link.Client.Closed(TransportCloseReason.ClosedByServer, reason.ToArray(), link.Generation);
        }
    }

    public int Poll(IServerTransportHandler handler)
    {
        // Fixes the batch up front: events queued by the handler's own calls wait for the next
        // poll.
        var count = _inbox.Count;
        var raised = 0;
        for (var i = 0; i < count && _inbox.Count > 0; i++)
        {
            var e = _inbox.Dequeue();
            switch (e.Kind)
            {
                case EventKind.Request:
                    var request = new Request(this, e.Client!, e.Data, e.Generation);
                    handler.OnConnectRequest(request);
                    // A handler must answer before it returns; otherwise the client is refused
                    // with empty data, and a later `Accept` throws.
                    request.RefuseIfUndecided();
                    break;
                case EventKind.Message:
                    if (!_links.ContainsKey(e.ConnectionId))
                    {
                        // Skips the count too: three events, one of them for a link already gone,
                        // return 2.
                        continue;
                    }
                    handler.OnMessage(e.ConnectionId, e.Data);
                    break;
                default:
                    if (!_links.Remove(e.ConnectionId))
                    {
                        continue;
                    }
                    handler.OnDisconnected(e.ConnectionId);
                    break;
            }
            raised++;
        }
        handler.OnPollCompleted();
        return raised;
    }

    public void Flush()
    {
    }

    public void Dispose()
    {
        foreach (var link in _links.Values)
        {
            link.Client.Closed(TransportCloseReason.TimedOut, [], link.Generation);
        }
        _links.Clear();
        // Frees the port, so `Listen` can use it again.
        _network.Close(this);
    }

    internal void EnqueueRequest(LocalClientTransport client, byte[] data, int generation) =>
        _inbox.Enqueue(new Event(EventKind.Request, 0, data, client, generation));

    internal void Receive(int connectionId, byte[] message) =>
        _inbox.Enqueue(new Event(EventKind.Message, connectionId, message, null, 0));

    internal void ClientLeft(int connectionId) =>
        _inbox.Enqueue(new Event(EventKind.Left, connectionId, [], null, 0));

    private enum EventKind
    {
        Request,
        Message,
        Left,
    }

    private readonly record struct Event(EventKind Kind, int ConnectionId, byte[] Data, LocalClientTransport? Client, int Generation);

    private readonly record struct Link(LocalClientTransport Client, int Generation);

    private sealed class Request(LocalServerTransport server, LocalClientTransport client, byte[] data, int generation) : IConnectRequest
    {
        private bool _decided;

        public ReadOnlySpan<byte> Data => data;

        public System.Net.IPAddress Address => client.Address;

        public int Accept()
        {
            Decide();
            var id = server._nextId++;
            server._links[id] = new Link(client, generation);
            if (!client.Accepted(id, generation))
            {
                // The client has given up on this attempt, yet the caller still gets an id. The
                // queued departure removes the link at a later poll and raises `OnDisconnected`
                // for that id.
                server.ClientLeft(id);
            }
            return id;
        }

        public void Refuse(ReadOnlySpan<byte> reason)
        {
            Decide();
            client.Closed(TransportCloseReason.Refused, reason.ToArray(), generation);
        }

        public void RefuseIfUndecided()
        {
            if (!_decided)
            {
                Refuse(default);
            }
        }

        private void Decide()
        {
            if (_decided)
            {
                throw new InvalidOperationException("The request has already been answered.");
            }
            _decided = true;
        }
    }
}
