namespace Plexon.Transport;

/// <summary>The client end of a <see cref="LocalNetwork"/> connection.</summary>
public sealed class LocalClientTransport : IClientTransport
{
    private readonly LocalNetwork _network;
    private readonly Queue<Event> _inbox = new();
    private readonly List<byte[]> _outbox = [];
    private LocalServerTransport? _server;
    private int _connectionId;
    private int _generation;

    internal LocalClientTransport(LocalNetwork network, System.Net.IPAddress address)
    {
        _network = network;
        Address = address;
    }

    /// <summary>The address the server sees: each client its own unless a test shares one.</summary>
    public System.Net.IPAddress Address { get; set; }

    public bool IsConnected => _server is not null && _connectionId != 0;

    /// <summary>Every message this client sent, for tests that count the traffic.</summary>
    public int SentCount { get; private set; }

    /// <summary>Messages sent but not yet handed to the server: like a socket transport, sending waits for a flush.</summary>
    public int QueuedCount => _outbox.Count;

    public void Connect(string host, int port, ReadOnlySpan<byte> requestData)
    {
        Disconnect();
        _generation++;
        var server = _network.Find(port);
        if (server is null)
        {
            _inbox.Enqueue(new Event(EventKind.Closed, TransportCloseReason.ConnectionFailed, [], _generation));
            return;
        }
        _server = server;
        server.EnqueueRequest(this, requestData.ToArray(), _generation);
    }

    public void Send(ReadOnlySpan<byte> message)
    {
        if (IsConnected)
        {
            SentCount++;
            _outbox.Add(message.ToArray());
        }
    }

    /// <summary>Sends raw bytes at once, even when a well-behaved client would not, as a forging client does.</summary>
    public void SendRaw(ReadOnlySpan<byte> message)
    {
        Send(message);
        SendQueued();
    }

    public void Disconnect()
    {
        if (_server is not null && _connectionId != 0)
        {
            _server.ClientLeft(_connectionId);
        }
        _server = null;
        _connectionId = 0;
        _inbox.Clear();
        _outbox.Clear();
    }

    /// <summary>Cuts the link as a lost network would: each side learns it at its next poll.</summary>
    public void Drop()
    {
        if (_server is null)
        {
            return;
        }
        if (_connectionId != 0)
        {
            _server.ClientLeft(_connectionId);
        }
        _server = null;
        _connectionId = 0;
        _outbox.Clear();
        _inbox.Enqueue(new Event(EventKind.Closed, TransportCloseReason.TimedOut, [], _generation));
    }

    public void Poll(IClientTransportHandler handler)
    {
        var count = _inbox.Count;
        for (var i = 0; i < count && _inbox.Count > 0; i++)
        {
            var e = _inbox.Dequeue();
            if (e.Generation != _generation)
            {
                continue;
            }
            switch (e.Kind)
            {
                case EventKind.Connected:
                    handler.OnConnected();
                    break;
                case EventKind.Message:
                    handler.OnMessage(e.Data);
                    break;
                default:
                    _server = null;
                    _connectionId = 0;
                    handler.OnDisconnected(e.Reason, e.Data);
                    break;
            }
        }
    }

    public void Flush() => SendQueued();

    public void SendQueued()
    {
        if (IsConnected)
        {
            foreach (var message in _outbox)
            {
                _server!.Receive(_connectionId, message);
            }
        }
        _outbox.Clear();
    }

    public void Dispose() => Disconnect();

    /// <summary>False when this client gave up on that attempt before the server answered.</summary>
    internal bool Accepted(int connectionId, int generation)
    {
        if (generation != _generation || _server is null)
        {
            return false;
        }
        _connectionId = connectionId;
        _inbox.Enqueue(new Event(EventKind.Connected, default, [], generation));
        return true;
    }

    internal void Deliver(byte[] message, int generation)
    {
        if (generation == _generation)
        {
            _inbox.Enqueue(new Event(EventKind.Message, default, message, generation));
        }
    }

    internal void Closed(TransportCloseReason reason, byte[] data, int generation)
    {
        if (generation == _generation)
        {
            _inbox.Enqueue(new Event(EventKind.Closed, reason, data, generation));
        }
    }

    private enum EventKind
    {
        Connected,
        Message,
        Closed,
    }

    private readonly record struct Event(EventKind Kind, TransportCloseReason Reason, byte[] Data, int Generation);
}
