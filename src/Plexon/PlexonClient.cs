using System.Collections.Concurrent;
using System.Numerics;
using Plexon.Protocol;
using Plexon.Server;
using Plexon.Transport;

namespace Plexon;

/// <summary>
/// A client of the room service. Nothing happens on its own: <see cref="Service"/>, called once per frame on the
/// game's thread, receives, raises every event there, runs the serialisation tick and sends. No event is ever raised
/// on another thread.
/// </summary>
public sealed class PlexonClient : IClientTransportHandler, IDisposable
{
    private readonly PlexonClientOptions _options;
    private readonly TimeProvider _time;
    private readonly Dictionary<int, NetworkView> _views = [];
    private readonly List<NetworkView> _localViews = [];
    private readonly PlexonWriter _send = new();
    private readonly PlexonWriter _scratch = new();
    private readonly PlexonWriter _values = new();
    private readonly ConcurrentQueue<string> _embeddedLog = new();
    private IClientTransport? _transport;
    private ConnectionSettings? _settings;
    private bool _connectPending;
    private Room? _room;
    private int _firstViewId;
    private int _viewIdCount;
    private int _nextViewOffset;
    private long _nextTick;
    private ServerHost? _embedded;
    private long _nextEmbeddedTry;
    private bool _inService;
    // The servers the settings name, the one the master connection uses, how many this attempt has tried, and where
    // the connection in progress goes: that server, or the process a room was found on.
    private List<(string Host, int Port)> _servers = [];
    private string _serversError = "";
    private int _serverIndex;
    private int _serversTried;
    private (string Host, int Port) _target;
    // The server the last connection lost without being asked to: the next attempt begins after it.
    private (string Host, int Port)? _lost;
    // A room found on another process: the next connection goes there with the seat kept for it, still joining.
    private (string Room, long Seat, byte[] Secret)? _redirect;
    private int _redirects;
    // The room request in progress, asked again through a server named in the settings when the process the client
    // was sent to fails it; _repeatRequest: after the next welcome.
    private byte[]? _request;
    private bool _repeatRequest;

    public PlexonClient() : this(new PlexonClientOptions())
    {
    }

    public PlexonClient(PlexonClientOptions options)
    {
        _options = options;
        _time = options.Time;
        SerializationRate = options.SerializationRate;
    }

    /// <summary>Connected to the master: the server accepted this client.</summary>
    public event Action? ConnectedToMaster;

    public event Action<RoomFailure>? JoinRandomFailed;

    public event Action<RoomFailure>? CreateRoomFailed;

    public event Action<Room>? JoinedRoom;

    public event Action? LeftRoom;

    /// <summary>The cause, and the server's words when it gave any.</summary>
    public event Action<DisconnectCause, string>? Disconnected;

    public event Action<int>? PlayerEntered;

    public event Action<int>? PlayerLeft;

    /// <summary>A remote copy appeared: another player's spawn, or one that was there before this client joined.</summary>
    public event Action<NetworkView>? ViewSpawned;

    /// <summary>A copy is gone: destroyed by its owner, its owner left, or this client left the room (local copies too).</summary>
    public event Action<NetworkView>? ViewDestroyed;

    /// <summary>Lines worth a log: refusals, failures, the embedded server's own log.</summary>
    public event Action<string>? Log;

    /// <summary>The game version sent with the next connection; clients meet only clients of the same version.</summary>
    public string GameVersion { get; set; } = "";

    /// <summary>Serialisation ticks per second.</summary>
    public int SerializationRate { get; set; }

    public ClientState State { get; private set; }

    public bool IsConnected => State >= ClientState.ConnectedToMaster;

    public bool InRoom => State == ClientState.InRoom;

    public Room? Room => _room;

    public int LocalActor => _room?.LocalActor ?? 0;

    public IReadOnlyCollection<NetworkView> Views => _views.Values;

    /// <summary>
    /// While <see cref="ViewDestroyed"/> is raised for the views of a connection that is ending: why it ends (a lost
    /// server may be worth keeping the local objects for); null otherwise.
    /// </summary>
    public DisconnectCause? ClosingCause { get; private set; }

    /// <summary>True when this process runs the server it connects to.</summary>
    public bool HostsServer => _embedded is { IsRunning: true };

    public bool TryGetView(int id, out NetworkView view) => _views.TryGetValue(id, out view!);

    /// <summary>Starts connecting with the given game version. Ignored (false) unless disconnected.</summary>
    public bool Connect(ConnectionSettings settings, string gameVersion)
    {
        if (State != ClientState.Disconnected)
        {
            return false;
        }
        GameVersion = gameVersion;
        return Connect(settings);
    }

    /// <summary>
    /// Starts connecting; the attempt begins at the next <see cref="Service"/>, with the <see cref="GameVersion"/> in
    /// force then. Ignored (false) unless disconnected.
    /// </summary>
    public bool Connect(ConnectionSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (State != ClientState.Disconnected)
        {
            return false;
        }
        _settings = new ConnectionSettings { ServerAddress = settings.ServerAddress, Port = settings.Port, ApplicationId = settings.ApplicationId };
        _servers.Clear();
        _serversError = "";
        if (!settings.UsesEmbeddedServer)
        {
            if (!ConnectionSettings.TryParseServers(settings.ServerAddress, settings.Port, out _servers, out _serversError))
            {
                _servers.Clear();
            }
            else if (_servers.Count == 0)
            {
                _serversError = "no server is named";
            }
        }
        _serversTried = 1;
        _serverIndex = _lost is { } lost && _servers.IndexOf(lost) is var at and >= 0 ? (at + 1) % _servers.Count : 0;
        _target = _servers.Count > 0 ? _servers[_serverIndex] : ("127.0.0.1", settings.Port);
        _connectPending = true;
        State = ClientState.Connecting;
        return true;
    }

    /// <summary>Asks for any open room of this version with a free place; <see cref="JoinRandomFailed"/> when none.</summary>
    public bool JoinRandomRoom()
    {
        if (!ReadyForRoom(nameof(JoinRandomRoom)))
        {
            return false;
        }
        _send.Clear();
        _send.WriteByte((byte)MessageType.JoinRandom);
        _request = _send.WrittenSpan.ToArray();
        SendNow();
        State = ClientState.JoiningRoom;
        return true;
    }

    /// <summary>Creates a room and joins it. With no name the server names it.</summary>
    public bool CreateRoom(string? name = null, RoomOptions? options = null)
    {
        if (!ReadyForRoom(nameof(CreateRoom)))
        {
            return false;
        }
        _send.Clear();
        _send.WriteByte((byte)MessageType.CreateRoom);
        _send.WriteString(name ?? "");
        _send.WriteVarUInt((uint)Math.Max(0, options?.MaxPlayers ?? 0));
        _send.WriteBool(options?.IsOpen ?? true);
        _request = _send.WrittenSpan.ToArray();
        SendNow();
        State = ClientState.JoiningRoom;
        return true;
    }

    /// <summary>Leaves the room: every copy is destroyed here at once; <see cref="LeftRoom"/> follows when the server confirms.</summary>
    public bool LeaveRoom()
    {
        if (State != ClientState.InRoom)
        {
            return false;
        }
        _send.Clear();
        _send.WriteByte((byte)MessageType.LeaveRoom);
        SendNow();
        DestroyAllViews();
        _room = null;
        State = ClientState.LeavingRoom;
        return true;
    }

    /// <summary>
    /// Closes the connection. <see cref="LeftRoom"/> (when in a room) and <see cref="Disconnected"/> are raised before
    /// it returns. Harmless when not connected.
    /// </summary>
    public void Disconnect()
    {
        if (State == ClientState.Disconnected)
        {
            return;
        }
        _connectPending = false;
        _transport?.Disconnect();
        EndSession(DisconnectCause.DisconnectCalled, "");
    }

    /// <summary>
    /// Spawns a networked object: the local copy is returned now; every other client of the room, and each one that
    /// joins later, gets a remote copy through <see cref="ViewSpawned"/>.
    /// </summary>
    public NetworkView Spawn(string templatePath, Vector3 position, Quaternion rotation)
    {
        ArgumentException.ThrowIfNullOrEmpty(templatePath);
        if (State != ClientState.InRoom)
        {
            throw new InvalidOperationException("Spawn needs a room.");
        }
        if (_nextViewOffset >= _viewIdCount)
        {
            throw new InvalidOperationException($"This client has used all of its {_viewIdCount} view ids in the room.");
        }
        var view = new NetworkView(this, _firstViewId + _nextViewOffset++, LocalActor, true, templatePath, position, rotation);
        _send.Clear();
        _send.WriteByte((byte)MessageType.Spawn);
        _send.WriteInt32(view.Id);
        _send.WriteString(templatePath);
        WriteVector(_send, position);
        _send.WriteFloat(rotation.X);
        _send.WriteFloat(rotation.Y);
        _send.WriteFloat(rotation.Z);
        _send.WriteFloat(rotation.W);
        if (!SendNow())
        {
            throw new ArgumentException("The template path is too long.", nameof(templatePath));
        }
        _views[view.Id] = view;
        _localViews.Add(view);
        return view;
    }

    /// <summary>Destroys a local object on every peer. <see cref="ViewDestroyed"/> is not raised for it here.</summary>
    public void Destroy(NetworkView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        if (!view.IsLocal)
        {
            throw new InvalidOperationException("Only the owner destroys an object.");
        }
        if (view.IsDestroyed || !_views.Remove(view.Id))
        {
            return;
        }
        view.IsDestroyed = true;
        _localViews.Remove(view);
        _send.Clear();
        _send.WriteByte((byte)MessageType.Destroy);
        _send.WriteInt32(view.Id);
        SendNow();
    }

    /// <summary>
    /// Once per frame: receive and raise events, run the serialisation tick when due, send. Calls the game makes
    /// between two Service calls (remote calls, spawns, room requests) are sent at once.
    /// </summary>
    public void Service()
    {
        var outer = _inService;
        _inService = true;
        try
        {
            while (_embeddedLog.TryDequeue(out var line))
            {
                Report(line);
            }
            if (_connectPending)
            {
                StartConnection();
            }
            else if (State == ClientState.Connecting)
            {
                RetryEmbeddedServer();
            }
            _transport?.Poll(this);
            if (State == ClientState.InRoom)
            {
                TickIfDue();
            }
            _transport?.Flush();
        }
        finally
        {
            _inService = outer;
        }
    }

    public void Dispose()
    {
        Disconnect();
        _transport?.Dispose();
        _transport = null;
        _embedded?.Dispose();
        _embedded = null;
    }

    /// <summary>Moves the next serialisation tick to the given fraction of an interval from now (benchmarks spread clients with it).</summary>
    internal void SetTickPhase(double fraction) =>
        _nextTick = _time.GetTimestamp() + (long)(fraction * _time.TimestampFrequency / Math.Max(1, SerializationRate));

    internal void Report(string line)
    {
        var log = Log;
        if (log is null)
        {
            return;
        }
        try
        {
            log(line);
        }
        catch (Exception)
        {
            // A failing log sink must not break the connection.
        }
    }

    internal void SendRpc(NetworkView view, string method, RpcTarget target, ReadOnlySpan<RpcValue> arguments)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        if (arguments.Length > Wire.MaxRpcArguments)
        {
            throw new ArgumentException($"A remote call carries at most {Wire.MaxRpcArguments} arguments.", nameof(arguments));
        }
        if (System.Text.Encoding.UTF8.GetByteCount(method) > Wire.MaxNameBytes)
        {
            throw new ArgumentException("The method name is too long.", nameof(method));
        }
        if (view.IsDestroyed || State != ClientState.InRoom)
        {
            Report($"Plexon: '{method}' on view {view.Id} is not sent: the view is not in a room");
            return;
        }
        var buffered = target is RpcTarget.AllBuffered or RpcTarget.OthersBuffered;
        _send.Clear();
        _send.WriteByte((byte)MessageType.Rpc);
        _send.WriteInt32(view.Id);
        _send.WriteByte(buffered ? Wire.RpcBuffered : (byte)0);
        _send.WriteString(method);
        _send.WriteByte((byte)arguments.Length);
        foreach (var argument in arguments)
        {
            Wire.WriteValue(_send, argument);
        }
        if (!SendNow())
        {
            Report($"Plexon: '{method}' on view {view.Id} is not sent: {_send.Length} bytes is over the message limit");
        }
        // After the send: a handler that makes calls of its own reuses the send buffer, and its calls follow this one.
        if (target is RpcTarget.All or RpcTarget.AllBuffered)
        {
            view.Deliver(new RpcCall(view, method, LocalActor, arguments.ToArray()));
        }
    }

    internal void SendOpenRpc(NetworkView view, string method)
    {
        if (System.Text.Encoding.UTF8.GetByteCount(method) > Wire.MaxNameBytes)
        {
            throw new ArgumentException("The method name is too long.", nameof(method));
        }
        if (view.IsDestroyed || State != ClientState.InRoom)
        {
            return;
        }
        _send.Clear();
        _send.WriteByte((byte)MessageType.OpenRpc);
        _send.WriteInt32(view.Id);
        _send.WriteString(method);
        SendNow();
    }

    // Connected to the master only once the server's challenge has been answered and welcomed.
    void IClientTransportHandler.OnConnected()
    {
    }

    void IClientTransportHandler.OnDisconnected(TransportCloseReason reason, ReadOnlySpan<byte> closeData)
    {
        if (State == ClientState.Disconnected)
        {
            return;
        }
        var (code, message) = Handshake.ReadRefusal(closeData);
        if (code == RefusalCode.Redirect && State == ClientState.JoiningRoom
            && Handshake.TryReadRedirect(closeData, out var host, out var port, out var room, out var seat, out var secret))
        {
            FollowRedirect(host, port, room, seat, secret);
            return;
        }
        var cause = code switch
        {
            RefusalCode.WrongApplicationId => DisconnectCause.WrongApplicationId,
            RefusalCode.ProtocolMismatch or RefusalCode.MalformedHandshake => DisconnectCause.ProtocolMismatch,
            RefusalCode.ServerFull or RefusalCode.TooManyFromAddress or RefusalCode.ServerBusy => DisconnectCause.ServerFull,
            RefusalCode.Flooding or RefusalCode.OversizedMessage => DisconnectCause.Flooding,
            RefusalCode.ServerShutdown => DisconnectCause.ServerShutdown,
            _ => reason switch
            {
                TransportCloseReason.ConnectionFailed => DisconnectCause.ConnectionFailed,
                TransportCloseReason.TimedOut => DisconnectCause.ConnectionLost,
                TransportCloseReason.ClosedLocally => DisconnectCause.DisconnectCalled,
                TransportCloseReason.NetworkError => DisconnectCause.NetworkError,
                _ => DisconnectCause.ServerClosedConnection,
            },
        };
        var where = _settings is null ? "" : $" ({Target()})";
        // The server's words are a stranger's text to whoever reads this log: one line, cut.
        var said = Server.LogText.Escape(message, 200);
        Report(reason == TransportCloseReason.Refused
            ? $"Plexon: the server refused the connection{where}: {(said.Length > 0 ? said : cause.ToString())}"
            : $"Plexon: disconnected{where}: {cause}{(said.Length > 0 ? ": " + said : "")}");
        if (cause != DisconnectCause.DisconnectCalled)
        {
            _lost = _target;
            if (TryAnotherServer(cause))
            {
                return;
            }
        }
        EndSession(cause, message);
    }

    /// <summary>
    /// The room is on another process: the client connects there with the seat kept for it and the secret that makes
    /// the seat its own. The game sees only the join it asked for; a failure there takes the client back through a
    /// server of its settings, asking again.
    /// </summary>
    private void FollowRedirect(string host, int port, string room, long seat, byte[] secret)
    {
        // A server that keeps sending the client on is not followed for ever.
        if (++_redirects > MaxRedirects)
        {
            Report($"Plexon: sent on more than {MaxRedirects} times without a room; giving up");
            EndSession(DisconnectCause.ServerClosedConnection, "sent on too many times");
            return;
        }
        Report($"Plexon: room '{room}' is on {host}:{port}; joining it there");
        _target = (host, port);
        _redirect = (room, seat, secret);
        _repeatRequest = false;
        _connectPending = true;
    }

    /// <summary>
    /// After a connection ended unasked: goes on through another server when one may do. A join that the process it
    /// was sent to failed is asked again through a server of the settings; a first connection that failed tries the
    /// next one named.
    /// </summary>
    private bool TryAnotherServer(DisconnectCause cause)
    {
        if (_servers.Count == 0)
        {
            return false;
        }
        if (State == ClientState.JoiningRoom && _request is not null && (_redirect is not null || _repeatRequest) && ++_redirects <= MaxRedirects)
        {
            // The process the client was sent to may have died a moment ago: back through the server it came from,
            // or the next one named when that one failed too.
            if (_redirect is null)
            {
                _serverIndex = (_serverIndex + 1) % _servers.Count;
            }
            _redirect = null;
            _repeatRequest = true;
            _target = _servers[_serverIndex];
            Report($"Plexon: asking again through {Target()}");
            _connectPending = true;
            return true;
        }
        if (State == ClientState.Connecting && _serversTried < _servers.Count
            && cause is DisconnectCause.ConnectionFailed or DisconnectCause.ServerFull or DisconnectCause.ServerShutdown
                or DisconnectCause.NetworkError or DisconnectCause.ServerClosedConnection)
        {
            _serversTried++;
            _serverIndex = (_serverIndex + 1) % _servers.Count;
            _target = _servers[_serverIndex];
            Report($"Plexon: trying the next server, {Target()}");
            _connectPending = true;
            return true;
        }
        return false;
    }

    void IClientTransportHandler.OnMessage(ReadOnlySpan<byte> message)
    {
        if (message.Length == 0 || message[0] != (byte)MessageType.Batch)
        {
            Handle(message);
            return;
        }
        var batch = new PlexonReader(message[1..]);
        while (!batch.IsAtEnd)
        {
            // A batch inside a batch is malformed: Handle drops it as an unknown type.
            if (!batch.TryReadSpan(out var inner))
            {
                Report($"Plexon: a malformed batch from the server ({message.Length} bytes) was cut short");
                return;
            }
            Handle(inner);
        }
    }

    private void Handle(ReadOnlySpan<byte> message)
    {
        var reader = new PlexonReader(message);
        if (!reader.TryReadByte(out var type))
        {
            return;
        }
        var ok = (MessageType)type switch
        {
            MessageType.RelayedViewData => OnViewData(ref reader),
            MessageType.RelayedRpc => OnRpc(ref reader),
            MessageType.Spawned => OnSpawned(ref reader),
            MessageType.Destroyed => OnDestroyed(ref reader),
            MessageType.PlayerEntered => OnPlayerEntered(ref reader),
            MessageType.PlayerLeft => OnPlayerLeft(ref reader),
            MessageType.JoinedRoom => OnJoinedRoom(ref reader),
            MessageType.LeftRoom => OnLeftRoom(),
            MessageType.JoinRandomFailed => OnJoinFailed(ref reader, random: true),
            MessageType.CreateRoomFailed => OnJoinFailed(ref reader, random: false),
            MessageType.Challenge => OnChallenge(ref reader),
            MessageType.Welcome => OnWelcome(),
            _ => false,
        };
        if (!ok)
        {
            Report($"Plexon: a malformed message from the server (type 0x{type:X2}, {message.Length} bytes) was dropped");
        }
    }

    private bool OnChallenge(ref PlexonReader reader)
    {
        if (!reader.TryReadInt64(out var cookie) || !reader.IsAtEnd)
        {
            return false;
        }
        if (State == ClientState.Connecting || _repeatRequest)
        {
            _send.Clear();
            _send.WriteByte((byte)MessageType.ChallengeAnswer);
            _send.WriteInt64(cookie);
            SendNow();
        }
        return true;
    }

    private bool OnWelcome()
    {
        if (_repeatRequest && _request is not null)
        {
            _repeatRequest = false;
            _send.Clear();
            _send.WriteBytes(_request);
            SendNow();
            return true;
        }
        if (State == ClientState.Connecting)
        {
            _lost = null;
            State = ClientState.ConnectedToMaster;
            Raise(ConnectedToMaster);
        }
        return true;
    }

    /// <summary>Redirects followed for one join before the client gives up.</summary>
    internal const int MaxRedirects = 3;

    private bool OnViewData(ref PlexonReader reader)
    {
        if (!reader.TryReadInt32(out var sender) || !reader.TryReadInt32(out var viewId) || !reader.TryReadVarUInt(out var mask))
        {
            return false;
        }
        if (State != ClientState.InRoom || !_views.TryGetValue(viewId, out var view) || view.IsLocal || view.OwnerActor != sender)
        {
            return true;
        }
        for (var slot = 0; mask != 0; slot++, mask >>= 1)
        {
            if ((mask & 1) == 0)
            {
                continue;
            }
            if (!reader.TryReadSpan(out var value))
            {
                return false;
            }
            view.DeliverValue(slot, value);
        }
        return true;
    }

    private bool OnRpc(ref PlexonReader reader)
    {
        if (!reader.TryReadInt32(out var sender) || !reader.TryReadInt32(out var viewId) || !reader.TryReadByte(out _)
            || !reader.TryReadString(out var method) || !reader.TryReadByte(out var count) || count > Wire.MaxRpcArguments)
        {
            return false;
        }
        var arguments = count == 0 ? [] : new RpcValue[count];
        for (var i = 0; i < count; i++)
        {
            if (!Wire.TryReadValue(ref reader, out arguments[i]))
            {
                return false;
            }
        }
        if (State == ClientState.InRoom && _views.TryGetValue(viewId, out var view))
        {
            view.Deliver(new RpcCall(view, method, sender, arguments));
        }
        return true;
    }

    private bool OnSpawned(ref PlexonReader reader)
    {
        if (!reader.TryReadInt32(out var owner) || !reader.TryReadInt32(out var viewId) || !reader.TryReadString(out var template)
            || !TryReadVector(ref reader, out var position) || !TryReadVector(ref reader, out var xyz) || !reader.TryReadFloat(out var w))
        {
            return false;
        }
        if (State != ClientState.InRoom || _views.ContainsKey(viewId))
        {
            return true;
        }
        var view = new NetworkView(this, viewId, owner, false, template, position, new Quaternion(xyz, w));
        _views[viewId] = view;
        Raise(ViewSpawned, view);
        return true;
    }

    private bool OnDestroyed(ref PlexonReader reader)
    {
        if (!reader.TryReadInt32(out var viewId))
        {
            return false;
        }
        if (State == ClientState.InRoom && _views.TryGetValue(viewId, out var view) && !view.IsLocal)
        {
            RemoveView(view);
        }
        return true;
    }

    private bool OnPlayerEntered(ref PlexonReader reader)
    {
        if (!reader.TryReadInt32(out var actor))
        {
            return false;
        }
        if (State == ClientState.InRoom && _room is not null)
        {
            _room.Add(actor);
            Raise(PlayerEntered, actor);
        }
        return true;
    }

    private bool OnPlayerLeft(ref PlexonReader reader)
    {
        if (!reader.TryReadInt32(out var actor))
        {
            return false;
        }
        if (State != ClientState.InRoom || _room is null)
        {
            return true;
        }
        _room.Remove(actor);
        foreach (var view in _views.Values.Where(v => v.OwnerActor == actor).ToList())
        {
            RemoveView(view);
        }
        Raise(PlayerLeft, actor);
        return true;
    }

    private bool OnJoinedRoom(ref PlexonReader reader)
    {
        if (!reader.TryReadString(out var name) || !reader.TryReadVarUInt(out var maxPlayers) || !reader.TryReadBool(out var isOpen)
            || !reader.TryReadInt32(out var actor) || !reader.TryReadInt32(out var firstViewId) || !reader.TryReadInt32(out var viewIdCount)
            || !reader.TryReadVarUInt(out var count) || count > (uint)reader.Remaining / 4)
        {
            return false;
        }
        var actors = new List<int>((int)count);
        for (var i = 0; i < count; i++)
        {
            reader.TryReadInt32(out var member);
            actors.Add(member);
        }
        if (State != ClientState.JoiningRoom)
        {
            return true;
        }
        EndRequest();
        _room = new Room(name, (int)maxPlayers, isOpen, actor, actors);
        _firstViewId = firstViewId;
        _viewIdCount = viewIdCount;
        _nextViewOffset = 0;
        _nextTick = _time.GetTimestamp();
        State = ClientState.InRoom;
        Raise(JoinedRoom, _room);
        return true;
    }

    private bool OnLeftRoom()
    {
        if (State == ClientState.LeavingRoom)
        {
            State = ClientState.ConnectedToMaster;
            Raise(LeftRoom);
        }
        return true;
    }

    private bool OnJoinFailed(ref PlexonReader reader, bool random)
    {
        if (!reader.TryReadByte(out var failure))
        {
            return false;
        }
        if (State != ClientState.JoiningRoom)
        {
            return true;
        }
        State = ClientState.ConnectedToMaster;
        EndRequest();
        Raise(random ? JoinRandomFailed : CreateRoomFailed, (RoomFailure)failure);
        return true;
    }

    private void TickIfDue()
    {
        var now = _time.GetTimestamp();
        if (now < _nextTick)
        {
            return;
        }
        var interval = _time.TimestampFrequency / Math.Max(1, SerializationRate);
        // A long frame gives one tick, not a burst of catch-up ticks.
        _nextTick += interval;
        if (_nextTick <= now)
        {
            _nextTick = now + interval;
        }
        for (var i = 0; i < _localViews.Count; i++)
        {
            var view = _localViews[i];
            if (view.Observers.Count == 0)
            {
                continue;
            }
            var mask = view.WriteChanged(_scratch, _values);
            if (State != ClientState.InRoom)
            {
                continue;
            }
            // Every value of a view whose values supersede changed: the message makes the earlier ones obsolete and
            // may go unreliable. After such messages the next one, or the first quiet tick, repeats every value
            // reliably, so that a lost or overtaken one never leaves a stale value behind.
            var superseding = view.ValuesSupersede && mask != 0 && mask == view.AllSlots && _transport is { HasSupersedingChannel: true };
            if (!superseding && view.SentSuperseding)
            {
                mask = view.WriteLastSent(_values);
                view.SentSuperseding = false;
            }
            if (mask == 0)
            {
                continue;
            }
            _send.Clear();
            _send.WriteByte((byte)(superseding ? MessageType.ViewValues : MessageType.ViewData));
            _send.WriteInt32(view.Id);
            _send.WriteVarUInt(mask);
            _send.WriteBytes(_values.WrittenSpan);
            if (superseding && _send.Length <= _options.MaxMessageBytes)
            {
                _transport?.SendSuperseding(_send.WrittenSpan);
                view.SentSuperseding = true;
            }
            else if (!SendNow())
            {
                Report($"Plexon: view {view.Id} wrote {_send.Length} bytes, over the message limit; not sent");
            }
        }
    }

    private void StartConnection()
    {
        _connectPending = false;
        var settings = _settings!;
        if (_serversError.Length > 0)
        {
            Report($"Plexon: cannot connect: the server address '{settings.ServerAddress}': {_serversError}");
            EndSession(DisconnectCause.ConnectionFailed, _serversError);
            return;
        }
        if (settings.UsesEmbeddedServer && _options.AllowEmbeddedServer)
        {
            EnsureEmbeddedServer(settings);
        }
        _transport ??= _options.TransportFactory?.Invoke() ?? new LiteNetClientTransport(_options.DisconnectTimeoutMs);
        _send.Clear();
        new Handshake(PlexonInfo.ProtocolVersion, settings.ApplicationId, GameVersion, _redirect?.Room ?? "", _redirect?.Seat ?? 0, _redirect?.Secret).Write(_send);
        try
        {
            _transport.Connect(_target.Host, _target.Port, _send.WrittenSpan);
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or ArgumentException)
        {
            Report($"Plexon: cannot connect to {Target()}: {e.Message}");
            _lost = _target;
            if (!TryAnotherServer(DisconnectCause.ConnectionFailed))
            {
                EndSession(DisconnectCause.ConnectionFailed, e.Message);
            }
        }
    }

    /// <summary>
    /// While an attempt on the embedded port waits for an answer: the process that held the port may just have quit
    /// (its players all found it taken a moment ago), so the port is tried again now and then; the attempt's own
    /// repeated requests then reach the server started here.
    /// </summary>
    private void RetryEmbeddedServer()
    {
        if (_settings is not { UsesEmbeddedServer: true } settings || !_options.AllowEmbeddedServer || _embedded is { IsRunning: true }
            || _redirect is not null || _time.GetTimestamp() < _nextEmbeddedTry)
        {
            return;
        }
        EnsureEmbeddedServer(settings, quiet: true);
    }

    private void EnsureEmbeddedServer(ConnectionSettings settings, bool quiet = false)
    {
        _nextEmbeddedTry = _time.GetTimestamp() + EmbeddedRetryMs * _time.TimestampFrequency / 1000;
        if (_embedded is { IsRunning: true })
        {
            return;
        }
        _embedded?.Dispose();
        _embedded = null;
        var serverSettings = new ServerSettings
        {
            BindAddress = "127.0.0.1",
            Port = settings.Port,
            ApplicationIds = [settings.ApplicationId],
            StatusIntervalSeconds = 0,
            // A game's own server has a few players: one loop, not a thread per core inside the game.
            RelayThreads = 1,
        };
        if (ServerHost.TryStart(serverSettings, line => _embeddedLog.Enqueue("Plexon embedded server: " + line), out var host))
        {
            _embedded = host!;
            _embedded.StartBackground();
            Report($"Plexon: no server named in the settings; started one in this process on 127.0.0.1:{settings.Port}");
        }
        else if (!quiet)
        {
            Report($"Plexon: a server already answers on 127.0.0.1:{settings.Port}; joining it");
        }
    }

    /// <summary>How often a connection to the embedded port that has no answer yet tries to take the port itself.</summary>
    internal const int EmbeddedRetryMs = 500;

    private bool ReadyForRoom(string what)
    {
        if (State == ClientState.ConnectedToMaster)
        {
            return true;
        }
        Report($"Plexon: {what} ignored while {State}");
        return false;
    }

    private bool SendNow()
    {
        if (_send.Length > _options.MaxMessageBytes)
        {
            return false;
        }
        _transport?.Send(_send.WrittenSpan);
        // What the game sends between two Service calls leaves now, not a frame later; what handlers and the tick
        // send inside Service leaves together at its end.
        if (!_inService)
        {
            _transport?.SendQueued();
        }
        return true;
    }

    private void EndRequest()
    {
        _redirect = null;
        _redirects = 0;
        _request = null;
        _repeatRequest = false;
    }

    private void EndSession(DisconnectCause cause, string message)
    {
        EndRequest();
        _connectPending = false;
        var wasInRoom = _room is not null;
        ClosingCause = cause;
        try
        {
            DestroyAllViews();
        }
        finally
        {
            ClosingCause = null;
        }
        _room = null;
        State = ClientState.Disconnected;
        if (wasInRoom)
        {
            Raise(LeftRoom);
        }
        var handler = Disconnected;
        if (handler is not null)
        {
            try
            {
                handler(cause, message);
            }
            catch (Exception e)
            {
                Report($"Plexon: a Disconnected handler failed: {e}");
            }
        }
    }

    private void DestroyAllViews()
    {
        var views = _views.Values.ToList();
        _views.Clear();
        _localViews.Clear();
        foreach (var view in views)
        {
            view.IsDestroyed = true;
            Raise(ViewDestroyed, view);
        }
    }

    private void RemoveView(NetworkView view)
    {
        _views.Remove(view.Id);
        _localViews.Remove(view);
        view.IsDestroyed = true;
        Raise(ViewDestroyed, view);
    }

    private void Raise(Action? handler)
    {
        try
        {
            handler?.Invoke();
        }
        catch (Exception e)
        {
            Report($"Plexon: an event handler failed: {e}");
        }
    }

    private void Raise<T>(Action<T>? handler, T argument)
    {
        try
        {
            handler?.Invoke(argument);
        }
        catch (Exception e)
        {
            Report($"Plexon: an event handler failed: {e}");
        }
    }

    private string Target() => _target.Host.Contains(':') ? $"[{_target.Host}]:{_target.Port}" : $"{_target.Host}:{_target.Port}";

    private static void WriteVector(PlexonWriter writer, Vector3 v)
    {
        writer.WriteFloat(v.X);
        writer.WriteFloat(v.Y);
        writer.WriteFloat(v.Z);
    }

    private static bool TryReadVector(ref PlexonReader reader, out Vector3 v)
    {
        v = default;
        if (!reader.TryReadFloat(out var x) || !reader.TryReadFloat(out var y) || !reader.TryReadFloat(out var z))
        {
            return false;
        }
        v = new Vector3(x, y, z);
        return true;
    }
}
