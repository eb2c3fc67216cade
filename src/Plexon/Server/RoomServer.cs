using Plexon.Protocol;
using Plexon.Transport;

namespace Plexon.Server;

/// <summary>
/// The master and room host: matches clients into rooms and relays their objects, views and calls. Single-threaded:
/// every call comes from the loop that polls the transport. Relaying a message allocates nothing.
/// </summary>
public sealed class RoomServer : IServerTransportHandler
{
    private readonly ServerSettings _settings;
    private readonly IServerTransport _transport;
    private readonly TimeProvider _time;
    private readonly Action<string> _log;
    private readonly Dictionary<int, ClientSession> _sessions = [];
    private readonly List<ServerRoom> _rooms = [];
    private readonly PlexonWriter _out;
    private readonly List<ClientSession> _closing = [];
    private readonly List<ClientSession> _queued = [];
    private readonly List<ClientSession> _waiting = [];
    private readonly Dictionary<string, (ClientSession Session, long Since)> _creators = new(StringComparer.Ordinal);
    private int _nextRoomNumber = 1;

    public RoomServer(ServerSettings settings, IServerTransport transport, Action<string>? log = null, TimeProvider? time = null)
    {
        _settings = settings;
        _transport = transport;
        _log = log ?? (_ => { });
        _time = time ?? TimeProvider.System;
        _out = new PlexonWriter(settings.MaxMessageBytes + 64);
    }

    public ServerSettings Settings => _settings;

    public ServerCounters Counters { get; } = new();

    public int ClientCount => _sessions.Count;

    public int RoomCount => _rooms.Count;

    /// <summary>Names and player counts of the rooms, for status and tests.</summary>
    public IReadOnlyList<(string Name, int Players)> DescribeRooms()
    {
        var result = new List<(string, int)>(_rooms.Count);
        foreach (var room in _rooms)
        {
            result.Add((room.Name, room.Members.Count));
        }
        return result;
    }

    /// <summary>Tells every client the server is going away and closes their connections.</summary>
    public void Shutdown()
    {
        SendQueued();
        Handshake.WriteRefusal(_out, RefusalCode.ServerShutdown, "the server is shutting down");
        foreach (var session in _sessions.Values)
        {
            _transport.Disconnect(session.ConnectionId, _out.WrittenSpan);
        }
        _sessions.Clear();
        _rooms.Clear();
        _waiting.Clear();
        _creators.Clear();
    }

    void IServerTransportHandler.OnConnectRequest(IConnectRequest request)
    {
        if (!Handshake.TryRead(request.Data, out var handshake))
        {
            Refuse(request, RefusalCode.MalformedHandshake, "malformed connection request");
            return;
        }
        if (handshake.ProtocolVersion != PlexonInfo.ProtocolVersion)
        {
            Refuse(request, RefusalCode.ProtocolMismatch,
                $"protocol {handshake.ProtocolVersion} is not this server's {PlexonInfo.ProtocolVersion}");
            return;
        }
        if (!_settings.AcceptsApplication(handshake.ApplicationId))
        {
            Refuse(request, RefusalCode.WrongApplicationId, $"wrong application id '{handshake.ApplicationId}'");
            return;
        }
        if (_sessions.Count >= _settings.MaxPlayers)
        {
            Refuse(request, RefusalCode.ServerFull, $"the server is full ({_settings.MaxPlayers} players)");
            return;
        }
        var id = request.Accept();
        if (_sessions.ContainsKey(id))
        {
            // A repeated request of a client already accepted: it keeps its session.
            return;
        }
        var session = new ClientSession(id, handshake.ApplicationId, handshake.GameVersion) { WindowStart = _time.GetTimestamp() };
        _sessions[id] = session;
        _log($"client {id} connected (application '{session.ApplicationId}', version '{session.GameVersion}'); {_sessions.Count} online");
    }

    void IServerTransportHandler.OnDisconnected(int connectionId)
    {
        if (_sessions.Remove(connectionId, out var session))
        {
            session.Outgoing.Clear();
            ForgetWaits(session);
            LeaveRoom(session);
            _log($"client {connectionId} disconnected; {_sessions.Count} online");
        }
    }

    void IServerTransportHandler.OnMessage(int connectionId, ReadOnlySpan<byte> message)
    {
        if (!_sessions.TryGetValue(connectionId, out var session))
        {
            return;
        }
        Counters.MessagesIn++;
        if (message.Length > _settings.MaxMessageBytes)
        {
            Counters.DroppedOversized++;
            if (Noting(session))
            {
                _log($"{session.Describe()} sent {message.Length} bytes, over the {_settings.MaxMessageBytes}-byte limit; dropped");
            }
            return;
        }
        if (!Admit(session))
        {
            FinishClosing();
            return;
        }
        var reader = new PlexonReader(message);
        reader.TryReadByte(out var type);
        var ok = (MessageType)type switch
        {
            MessageType.ViewData => RelayViewData(session, message, ref reader),
            MessageType.Rpc => RelayRpc(session, message, ref reader),
            MessageType.JoinRandom => JoinRandom(session, ref reader),
            MessageType.CreateRoom => CreateRoom(session, ref reader),
            MessageType.LeaveRoom => LeaveRoomRequest(session, ref reader),
            MessageType.Spawn => Spawn(session, message, ref reader),
            MessageType.Destroy => Destroy(session, ref reader),
            _ => false,
        };
        if (!ok)
        {
            Counters.DroppedMalformed++;
            if (Noting(session))
            {
                _log($"{session.Describe()} sent a malformed message (type 0x{type:X2}, {message.Length} bytes); dropped");
            }
        }
        FinishClosing();
    }

    void IServerTransportHandler.OnPollCompleted()
    {
        ExpireCreators();
        SendQueued();
    }

    private bool Admit(ClientSession session)
    {
        var now = _time.GetTimestamp();
        if (now - session.WindowStart >= _time.TimestampFrequency)
        {
            var elapsedWindows = (now - session.WindowStart) / _time.TimestampFrequency;
            session.FloodedWindows = session.WindowCount > _settings.MaxMessagesPerSecond && elapsedWindows == 1
                ? session.FloodedWindows + 1
                : 0;
            session.WindowStart += elapsedWindows * _time.TimestampFrequency;
            session.WindowCount = 0;
        }
        session.WindowCount++;
        if (session.WindowCount <= _settings.MaxMessagesPerSecond)
        {
            return true;
        }
        Counters.DroppedFlood++;
        if (session.WindowCount == _settings.MaxMessagesPerSecond + 1)
        {
            if (Noting(session))
            {
                _log($"{session.Describe()} is over {_settings.MaxMessagesPerSecond} messages per second; the excess is dropped");
            }
            if (session.FloodedWindows + 1 >= _settings.FloodSecondsBeforeDisconnect)
            {
                Counters.FloodDisconnects++;
                _log($"{session.Describe()} flooded for {session.FloodedWindows + 1} seconds; disconnected");
                Kick(session, RefusalCode.Flooding, "too many messages");
            }
        }
        return false;
    }

    private bool RelayViewData(ClientSession session, ReadOnlySpan<byte> message, ref PlexonReader reader)
    {
        if (!reader.TryReadInt32(out var viewId))
        {
            return false;
        }
        var payload = reader.RemainingSpan;
        if (!Wire.IsValidViewPayload(ref reader))
        {
            return false;
        }
        var room = session.Room;
        if (room is null || !room.ViewOwners.TryGetValue(viewId, out var owner) || owner != session.Actor)
        {
            Counters.DroppedForbidden++;
            if (Noting(session))
            {
                _log($"{session.Describe()} sent view data for view {viewId}, which it does not own; dropped");
            }
            return true;
        }
        room.ViewStates[viewId].Update(payload, _settings.MaxMessageBytes);
        SendStamped(room, session, MessageType.RelayedViewData, message);
        return true;
    }

    private bool RelayRpc(ClientSession session, ReadOnlySpan<byte> message, ref PlexonReader reader)
    {
        if (!reader.TryReadInt32(out var viewId))
        {
            return false;
        }
        var flags = reader.RemainingSpan.Length > 0 ? reader.RemainingSpan[0] : (byte)0;
        if (!Wire.IsValidRpcBody(ref reader))
        {
            return false;
        }
        var room = session.Room;
        if (room is null || !room.ViewOwners.ContainsKey(viewId))
        {
            Counters.DroppedForbidden++;
            if (Noting(session))
            {
                _log($"{session.Describe()} called a method on view {viewId}, which is not in its room; dropped");
            }
            return true;
        }
        SendStamped(room, session, MessageType.RelayedRpc, message);
        if ((flags & Wire.RpcBuffered) != 0)
        {
            if (session.BufferedCalls >= _settings.MaxBufferedCallsPerPlayer)
            {
                Counters.UnbufferedCalls++;
                if (Noting(session))
                {
                    _log($"{session.Describe()} has {_settings.MaxBufferedCallsPerPlayer} buffered calls; this one is relayed but not kept");
                }
            }
            else
            {
                session.BufferedCalls++;
                room.BufferedCalls.Add(new StoredMessage(session.Actor, viewId, _out.WrittenSpan.ToArray()));
            }
        }
        return true;
    }

    private bool JoinRandom(ClientSession session, ref PlexonReader reader)
    {
        if (!reader.IsAtEnd)
        {
            return false;
        }
        if (session.Room is not null)
        {
            SendFailure(session, MessageType.JoinRandomFailed, RoomFailure.AlreadyInRoom);
            return true;
        }
        if (session.WaitingForRoom)
        {
            return true;
        }
        var room = FindOpenRoom(session.MatchKey);
        if (room is not null)
        {
            Join(session, room);
            return true;
        }
        // Another client was just told there is no room and is about to create one: wait for it rather than have
        // this client create a second room a moment later.
        if (_creators.TryGetValue(session.MatchKey, out var creator) && creator.Session != session)
        {
            session.WaitingForRoom = true;
            _waiting.Add(session);
            return true;
        }
        if (creator.Session is null)
        {
            _creators[session.MatchKey] = (session, _time.GetTimestamp());
        }
        SendFailure(session, MessageType.JoinRandomFailed, RoomFailure.NoMatchingRoom);
        return true;
    }

    private bool CreateRoom(ClientSession session, ref PlexonReader reader)
    {
        if (!reader.TryReadString(out var name) || !reader.TryReadVarUInt(out var maxPlayers)
            || !reader.TryReadBool(out var isOpen) || !reader.IsAtEnd)
        {
            return false;
        }
        StopWaiting(session);
        var failure = session.Room is not null ? RoomFailure.AlreadyInRoom
            : name.Length > Wire.MaxNameBytes ? RoomFailure.InvalidName
            : _rooms.Count >= _settings.MaxRooms ? RoomFailure.RoomLimitReached
            : name.Length > 0 && FindRoom(session.MatchKey, name) is not null ? RoomFailure.NameTaken
            : (RoomFailure)0;
        if (failure != 0)
        {
            SendFailure(session, MessageType.CreateRoomFailed, failure);
            if (failure == RoomFailure.RoomLimitReached)
            {
                _log($"{session.Describe()} could not create a room: the limit of {_settings.MaxRooms} rooms is reached");
            }
            ForgetCreator(session);
            return true;
        }
        if (name.Length == 0)
        {
            do
            {
                name = $"room-{_nextRoomNumber++}";
            }
            while (FindRoom(session.MatchKey, name) is not null);
        }
        var room = new ServerRoom(name, session.MatchKey, (int)Math.Min(maxPlayers, int.MaxValue), isOpen);
        _rooms.Add(room);
        _log($"room '{name}' created for version '{session.GameVersion}' (limit {(room.MaxPlayers > 0 ? room.MaxPlayers : "none")}); {_rooms.Count} rooms");
        Join(session, room);
        ReleaseWaiting(room.MatchKey);
        return true;
    }

    private bool LeaveRoomRequest(ClientSession session, ref PlexonReader reader)
    {
        if (!reader.IsAtEnd)
        {
            return false;
        }
        LeaveRoom(session);
        _out.Clear();
        _out.WriteByte((byte)MessageType.LeftRoom);
        Send(session, _out.WrittenSpan);
        return true;
    }

    private bool Spawn(ClientSession session, ReadOnlySpan<byte> message, ref PlexonReader reader)
    {
        if (!reader.TryReadInt32(out var viewId) || !reader.TryReadSpan(out var template)
            || template.Length == 0 || template.Length > Wire.MaxTemplatePathBytes
            || !System.Text.Unicode.Utf8.IsValid(template) || !reader.TrySkip(7 * 4) || !reader.IsAtEnd)
        {
            return false;
        }
        var room = session.Room;
        if (room is null || !OwnsViewId(session, viewId) || room.ViewOwners.ContainsKey(viewId))
        {
            Counters.DroppedForbidden++;
            if (Noting(session))
            {
                _log($"{session.Describe()} spawned view {viewId}, outside its own view ids or already used; dropped");
            }
            return true;
        }
        room.ViewOwners[viewId] = session.Actor;
        SendStamped(room, session, MessageType.Spawned, message);
        room.Spawns.Add(new StoredMessage(session.Actor, viewId, _out.WrittenSpan.ToArray()));
        room.ViewStates[viewId] = new ViewState();
        return true;
    }

    private bool Destroy(ClientSession session, ref PlexonReader reader)
    {
        if (!reader.TryReadInt32(out var viewId) || !reader.IsAtEnd)
        {
            return false;
        }
        var room = session.Room;
        if (room is null || !room.ViewOwners.TryGetValue(viewId, out var owner) || owner != session.Actor)
        {
            Counters.DroppedForbidden++;
            if (Noting(session))
            {
                _log($"{session.Describe()} destroyed view {viewId}, which it does not own; dropped");
            }
            return true;
        }
        RemoveView(room, viewId);
        _out.Clear();
        _out.WriteByte((byte)MessageType.Destroyed);
        _out.WriteInt32(viewId);
        SendToOthers(room, session, _out.WrittenSpan);
        return true;
    }

    private void Join(ClientSession session, ServerRoom room)
    {
        session.Room = room;
        session.Actor = room.NextActor++;
        session.BufferedCalls = 0;
        room.Members.Add(session);

        _out.Clear();
        _out.WriteByte((byte)MessageType.JoinedRoom);
        _out.WriteString(room.Name);
        _out.WriteVarUInt((uint)Math.Max(0, room.MaxPlayers));
        _out.WriteBool(room.IsOpen);
        _out.WriteInt32(session.Actor);
        _out.WriteInt32(session.Actor * _settings.ViewsPerActor + 1);
        _out.WriteInt32(_settings.ViewsPerActor - 1);
        _out.WriteVarUInt((uint)room.Members.Count);
        foreach (var member in room.Members)
        {
            _out.WriteInt32(member.Actor);
        }
        Send(session, _out.WrittenSpan);

        _out.Clear();
        _out.WriteByte((byte)MessageType.PlayerEntered);
        _out.WriteInt32(session.Actor);
        SendToOthers(room, session, _out.WrittenSpan);

        foreach (var spawn in room.Spawns)
        {
            Send(session, spawn.Bytes);
        }
        // The latest values before the buffered calls, as if the joiner had been there all along.
        foreach (var spawn in room.Spawns)
        {
            if (room.ViewStates.TryGetValue(spawn.ViewId, out var state) && state.Known != 0)
            {
                _out.Clear();
                _out.WriteByte((byte)MessageType.RelayedViewData);
                _out.WriteInt32(spawn.SenderActor);
                _out.WriteInt32(spawn.ViewId);
                state.Write(_out);
                Send(session, _out.WrittenSpan);
            }
        }
        foreach (var call in room.BufferedCalls)
        {
            Send(session, call.Bytes);
        }
        _log($"{session.Describe()} joined; {room.Members.Count} players in '{room.Name}'");
        ForgetCreator(session);
    }

    private void LeaveRoom(ClientSession session)
    {
        var room = session.Room;
        if (room is null)
        {
            return;
        }
        room.Members.Remove(session);
        session.Room = null;
        var actor = session.Actor;
        for (var i = room.Spawns.Count - 1; i >= 0; i--)
        {
            if (room.Spawns[i].SenderActor == actor)
            {
                RemoveView(room, room.Spawns[i].ViewId);
            }
        }
        for (var i = room.BufferedCalls.Count - 1; i >= 0; i--)
        {
            if (room.BufferedCalls[i].SenderActor == actor)
            {
                room.BufferedCalls.RemoveAt(i);
            }
        }
        if (room.Members.Count == 0)
        {
            _rooms.Remove(room);
            _log($"room '{room.Name}' closed (empty); {_rooms.Count} rooms");
            return;
        }
        _out.Clear();
        _out.WriteByte((byte)MessageType.PlayerLeft);
        _out.WriteInt32(actor);
        SendToOthers(room, null, _out.WrittenSpan);
        _log($"actor {actor} left '{room.Name}'; {room.Members.Count} players remain");
    }

    /// <summary>Forgets a view with its spawn and every call kept for it, whoever sent them.</summary>
    private static void RemoveView(ServerRoom room, int viewId)
    {
        room.ViewOwners.Remove(viewId);
        room.ViewStates.Remove(viewId);
        for (var i = room.Spawns.Count - 1; i >= 0; i--)
        {
            if (room.Spawns[i].ViewId == viewId)
            {
                room.Spawns.RemoveAt(i);
            }
        }
        for (var i = room.BufferedCalls.Count - 1; i >= 0; i--)
        {
            var call = room.BufferedCalls[i];
            if (call.ViewId != viewId)
            {
                continue;
            }
            room.BufferedCalls.RemoveAt(i);
            foreach (var member in room.Members)
            {
                if (member.Actor == call.SenderActor)
                {
                    member.BufferedCalls--;
                }
            }
        }
    }

    private bool OwnsViewId(ClientSession session, int viewId)
    {
        var first = (long)session.Actor * _settings.ViewsPerActor + 1;
        return viewId >= first && viewId < first + _settings.ViewsPerActor - 1;
    }

    private ServerRoom? FindOpenRoom(string matchKey)
    {
        foreach (var room in _rooms)
        {
            if (room.IsOpen && room.HasSpace && string.Equals(room.MatchKey, matchKey, StringComparison.Ordinal))
            {
                return room;
            }
        }
        return null;
    }

    /// <summary>Answers the random joins waiting on this version: a room for each while one has space, else the first becomes the next creator.</summary>
    private void ReleaseWaiting(string matchKey)
    {
        for (var i = 0; i < _waiting.Count;)
        {
            var session = _waiting[i];
            if (!string.Equals(session.MatchKey, matchKey, StringComparison.Ordinal))
            {
                i++;
                continue;
            }
            var room = FindOpenRoom(matchKey);
            if (room is null && _creators.ContainsKey(matchKey))
            {
                i++;
                continue;
            }
            _waiting.RemoveAt(i);
            session.WaitingForRoom = false;
            if (room is not null)
            {
                Join(session, room);
            }
            else
            {
                _creators[matchKey] = (session, _time.GetTimestamp());
                SendFailure(session, MessageType.JoinRandomFailed, RoomFailure.NoMatchingRoom);
            }
        }
    }

    private void ForgetCreator(ClientSession session)
    {
        if (_creators.TryGetValue(session.MatchKey, out var creator) && creator.Session == session)
        {
            _creators.Remove(session.MatchKey);
            ReleaseWaiting(session.MatchKey);
        }
    }

    private void StopWaiting(ClientSession session)
    {
        if (session.WaitingForRoom)
        {
            session.WaitingForRoom = false;
            _waiting.Remove(session);
        }
    }

    private void ForgetWaits(ClientSession session)
    {
        StopWaiting(session);
        ForgetCreator(session);
    }

    /// <summary>A client told there was no room that has not created one in time: the waiting joins go on without it.</summary>
    private void ExpireCreators()
    {
        if (_creators.Count == 0)
        {
            return;
        }
        var now = _time.GetTimestamp();
        var limit = _settings.RandomJoinWaitMs * _time.TimestampFrequency / 1000;
        string? expired;
        do
        {
            expired = null;
            foreach (var (key, creator) in _creators)
            {
                if (now - creator.Since >= limit)
                {
                    expired = key;
                    break;
                }
            }
            if (expired is not null)
            {
                _creators.Remove(expired);
                ReleaseWaiting(expired);
            }
        }
        while (expired is not null);
    }

    private ServerRoom? FindRoom(string matchKey, string name)
    {
        foreach (var room in _rooms)
        {
            if (string.Equals(room.Name, name, StringComparison.Ordinal) && string.Equals(room.MatchKey, matchKey, StringComparison.Ordinal))
            {
                return room;
            }
        }
        return null;
    }

    /// <summary>The client's message with the server's type byte and the sender's actor in front: no client names its sender.</summary>
    private void SendStamped(ServerRoom room, ClientSession sender, MessageType type, ReadOnlySpan<byte> message)
    {
        _out.Clear();
        _out.WriteByte((byte)type);
        _out.WriteInt32(sender.Actor);
        _out.WriteBytes(message[1..]);
        SendToOthers(room, sender, _out.WrittenSpan);
    }

    private void SendToOthers(ServerRoom room, ClientSession? except, ReadOnlySpan<byte> message)
    {
        var members = room.Members;
        for (var i = 0; i < members.Count; i++)
        {
            var member = members[i];
            if (member != except)
            {
                Send(member, message);
            }
        }
    }

    /// <summary>Queued for the client's frame of this poll, so a pass costs one reliable send per recipient, not one per message.</summary>
    private void Send(ClientSession session, ReadOnlySpan<byte> message)
    {
        Counters.MessagesOut++;
        if (!session.Outgoing.TryAdd(message))
        {
            SendFrame(session);
            if (!session.Outgoing.TryAdd(message))
            {
                _transport.Send(session.ConnectionId, message);
                Counters.FramesOut++;
                return;
            }
        }
        if (!session.Queued)
        {
            session.Queued = true;
            _queued.Add(session);
        }
    }

    private void SendQueued()
    {
        for (var i = 0; i < _queued.Count; i++)
        {
            _queued[i].Queued = false;
            SendFrame(_queued[i]);
        }
        _queued.Clear();
    }

    private void SendFrame(ClientSession session)
    {
        if (session.Outgoing.Count > 0)
        {
            _transport.Send(session.ConnectionId, session.Outgoing.Frame);
            session.Outgoing.Clear();
            Counters.FramesOut++;
        }
    }

    private void SendFailure(ClientSession session, MessageType type, RoomFailure failure)
    {
        _out.Clear();
        _out.WriteByte((byte)type);
        _out.WriteByte((byte)failure);
        Send(session, _out.WrittenSpan);
    }

    private void Refuse(IConnectRequest request, RefusalCode code, string reason)
    {
        Counters.RefusedConnections++;
        Handshake.WriteRefusal(_out, code, reason);
        request.Refuse(_out.WrittenSpan);
        _log($"connection refused: {reason}");
    }

    /// <summary>Closed after the current message is handled, so no loop over the room is cut short.</summary>
    private void Kick(ClientSession session, RefusalCode code, string reason)
    {
        if (!_closing.Contains(session))
        {
            session.LoggedDrops = int.MaxValue;
            _closing.Add(session);
            SendFrame(session);
            Handshake.WriteRefusal(_out, code, reason);
            _transport.Disconnect(session.ConnectionId, _out.WrittenSpan);
        }
    }

    private void FinishClosing()
    {
        if (_closing.Count == 0)
        {
            return;
        }
        foreach (var session in _closing)
        {
            session.Outgoing.Clear();
            if (_sessions.Remove(session.ConnectionId))
            {
                ForgetWaits(session);
                LeaveRoom(session);
            }
        }
        _closing.Clear();
    }

    /// <summary>Whether to log this drop: the first few of each client are, the rest only counted.</summary>
    private bool Noting(ClientSession session)
    {
        if (session.LoggedDrops == int.MaxValue)
        {
            return false;
        }
        session.LoggedDrops++;
        if (session.LoggedDrops == ClientSession.LoggedDropsLimit + 1)
        {
            _log($"{session.Describe()}: further drops are counted, not logged");
        }
        return session.LoggedDrops <= ClientSession.LoggedDropsLimit;
    }
}
