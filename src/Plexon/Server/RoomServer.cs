using Plexon.Protocol;
using Plexon.Transport;

namespace Plexon.Server;

/// <summary>
/// The master and room host: matches clients into rooms and relays their objects, views and calls. Single-threaded:
/// one call at a time, from whichever of the host's loops holds its turn. Relaying a message allocates nothing.
/// </summary>
public sealed partial class RoomServer : IServerTransportHandler
{
    private readonly ServerSettings _settings;
    private readonly IServerTransport _transport;
    private readonly TimeProvider _time;
    private readonly Action<string> _log;
    /// <summary>
    /// Keyed by the transport's connection id. An id can pass to a newcomer, so code that held on
    /// to a session compares the reference as well as the id.
    /// </summary>
    private readonly Dictionary<int, ClientSession> _sessions = [];
    private readonly List<ServerRoom> _rooms = [];
    /// <summary>
    /// One scratch buffer for the messages built here. A span of it holds only until the next
    /// message is built, so whatever must outlive that is copied out with ToArray.
    /// </summary>
    private readonly PlexonWriter _out;
    /// <summary>
    /// Sessions the transport was told to disconnect but that still stand in the tables;
    /// FinishClosing forgets them.
    /// </summary>
    private readonly List<ClientSession> _closing = [];
    // Per sending loop: each loop sends its own clients' frames at its own interval.
    private readonly List<ClientSession>[] _queued;
    /// <summary>
    /// Random joins held back, oldest first, while another client of their match key is expected to
    /// create a room. Waits on a shared directory are kept in _askingAgain instead.
    /// </summary>
    private readonly List<ClientSession> _waiting = [];
    /// <summary>
    /// By match key, the client last told that there is no room, and when. Its entry ends when it
    /// joins a room, fails to create one, disconnects or runs out of time, and the joins waiting on
    /// it are then looked at again.
    /// </summary>
    private readonly Dictionary<string, (ClientSession Session, long Since)> _creators = new(StringComparer.Ordinal);
    /// <summary>
    /// Sessions not yet admitted, in the order they were accepted, including those whose directory
    /// claim is still open.
    /// </summary>
    private readonly List<ClientSession> _pending = [];
    /// <summary>
    /// Pending is a part of Total, not an addition to it: one admitted client and two unanswered
    /// ones make (2, 3). The entry goes when Total reaches zero, so the table holds just addresses
    /// with connections.
    /// </summary>
    private readonly Dictionary<System.Net.IPAddress, (int Pending, int Total)> _perAddress = [];
    /// <summary>
    /// With 1000 view ids per actor this is 2147483648 / 1000 - 1 = 2147482, whose last id,
    /// 2147482999, still fits an int. Below 1 no actor number is usable, and CreateRoom refuses.
    /// </summary>
    private readonly int _maxActor;
    private int _nextRoomNumber = 1;
    private int _admitted;
    /// <summary>
    /// Start of the current one-second window for refusal lines; _refusalLines counts the refusals
    /// within it, logged or not.
    /// </summary>
    private long _refusalWindow;
    private int _refusalLines;
    /// <summary>
    /// Rounds of queue checks per loop; SendQueued uses the count to look at all queued clients
    /// once in sixteen.
    /// </summary>
    private readonly long[] _sendRounds;

    public RoomServer(ServerSettings settings, IServerTransport transport, Action<string>? log = null, TimeProvider? time = null,
        IRoomDirectory? directory = null)
    {
        _settings = settings;
        _directory = directory ?? new LocalRoomDirectory();
        _transport = transport;
        _log = log ?? (_ => { });
        _time = time ?? TimeProvider.System;
        // A relayed message is four bytes longer than the one received, since the sender's actor
        // is put in, so the largest accepted message still fits with its stamp.
        _out = new PlexonWriter(settings.MaxMessageBytes + 64);
        // At least one queue exists even if the transport reports no loops, since SendFrames uses
        // loop 0 by default.
        _queued = new List<ClientSession>[Math.Max(1, transport.Loops)];
        _sendRounds = new long[_queued.Length];
        for (var i = 0; i < _queued.Length; i++)
        {
            _queued[i] = [];
        }
        // The highest actor whose block of view ids still fits in 32 bits.
        _maxActor = (int)Math.Clamp(((long)int.MaxValue + 1) / Math.Max(2, settings.ViewsPerActor) - 1, 0, int.MaxValue);
    }

    public ServerSettings Settings => _settings;

    public ServerCounters Counters { get; } = new();

    /// <summary>Clients that answered the challenge: those holding a player place.</summary>
    public int ClientCount => _admitted;

    /// <summary>Connections still to answer the challenge.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>What a room keeps for its joiners, in bytes; -1 when there is no such room.</summary>
    public long ReplayBytes(string roomName)
    {
        // Names are unique only within a match key. If two versions both have a room of this name,
        // the one created first is measured.
        foreach (var room in _rooms)
        {
            if (string.Equals(room.Name, roomName, StringComparison.Ordinal))
            {
                return room.ReplayBytes;
            }
        }
        return -1;
    }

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
        // What was already gathered goes before the refusal. The queues are not checked here, so
        // no client is kicked halfway through.
        for (var loop = 0; loop < _queued.Length; loop++)
        {
            SendQueued(loop);
        }
        // Written once after the flush and then sent to each client from the same buffer.
        Handshake.WriteRefusal(_out, RefusalCode.ServerShutdown, "the server is shutting down");
        foreach (var session in _sessions.Values)
        {
            _transport.Disconnect(session.ConnectionId, _out.WrittenSpan);
        }
        // The tables are emptied directly rather than through Forget, so clients about to go get
        // no PlayerLeft messages. A disconnect reported later finds no session and does nothing.
        _sessions.Clear();
        _rooms.Clear();
        _waiting.Clear();
        _creators.Clear();
        _pending.Clear();
        _perAddress.Clear();
        _admitted = 0;
    }

    void IServerTransportHandler.OnConnectRequest(IConnectRequest request)
    {
        // A failure is counted and logged here, so it does not reach the transport's loop.
        try
        {
            ConnectRequest(request);
        }
        catch (Exception e)
        {
            Counters.HandlerFaults++;
            SafeLog($"a connection request failed: {e.GetType().Name}: {LogText.Escape(e.Message, 200)}");
        }
    }

    private void ConnectRequest(IConnectRequest request)
    {
        if (!Handshake.TryRead(request.Data, out var handshake))
        {
            Refuse(request, RefusalCode.MalformedHandshake, "malformed connection request");
            return;
        }
        if (handshake.ProtocolVersion != PlexonInfo.ProtocolVersion)
        {
            Refuse(request, RefusalCode.ProtocolMismatch,
                $"protocol {handshake.ProtocolVersion} is not this server's {PlexonInfo.ProtocolVersion}: "
                + (handshake.ProtocolVersion < PlexonInfo.ProtocolVersion ? "this copy of the game is older than the server; update it" : "the server is older than this copy of the game"));
            return;
        }
        if (!_settings.AcceptsApplication(handshake.ApplicationId))
        {
            Refuse(request, RefusalCode.WrongApplicationId, $"wrong application id '{LogText.Escape(handshake.ApplicationId)}'");
            return;
        }
        if (_admitted >= _settings.MaxPlayers)
        {
            Refuse(request, RefusalCode.ServerFull, $"the server is full ({_settings.MaxPlayers} players)");
            return;
        }
        var address = request.Address;
        _perAddress.TryGetValue(address, out var counts);
        if (counts.Total >= _settings.MaxConnectionsPerAddress)
        {
            Refuse(request, RefusalCode.TooManyFromAddress, $"too many connections from {address} ({_settings.MaxConnectionsPerAddress})");
            return;
        }
        if (counts.Pending >= _settings.MaxPendingPerAddress)
        {
            Refuse(request, RefusalCode.TooManyFromAddress, $"too many unanswered connections from {address} ({_settings.MaxPendingPerAddress})");
            return;
        }
        if (_pending.Count >= _settings.MaxPendingConnections)
        {
            Refuse(request, RefusalCode.ServerBusy, $"too many unanswered connections ({_settings.MaxPendingConnections}); try again");
            return;
        }
        if (handshake.Seat != 0 && !_directory.IsShared)
        {
            Refuse(request, RefusalCode.SeatUnknown, "this server holds no places for clients sent by another");
            return;
        }
        if (handshake.Seat != 0 && handshake.SeatSecret is null)
        {
            RefuseWithoutSecret(request, handshake.Room);
            return;
        }
        var id = request.Accept();
        if (_sessions.ContainsKey(id))
        {
            // A repeated request of a client already accepted: it keeps its session.
            return;
        }
        var now = _time.GetTimestamp();
        var session = new ClientSession(id, address, handshake.ApplicationId, handshake.GameVersion)
        {
            Loop = _transport.LoopOf(id),
            WindowStart = now,
            ConnectedAt = now,
            JoinWindowStart = now,
            Cookie = NewCookie(),
        };
        _sessions[id] = session;
        _pending.Add(session);
        _perAddress[address] = (counts.Pending + 1, counts.Total + 1);
        if (handshake.Seat != 0)
        {
            BeginClaim(session, handshake.Room, handshake.Seat, handshake.SeatSecret!);
            return;
        }
        // The place is held only once the cookie comes back from the address the connection claims.
        _out.Clear();
        _out.WriteByte((byte)MessageType.Challenge);
        _out.WriteInt64(session.Cookie);
        Send(session, _out.WrittenSpan);
    }

    private void AnswerChallenge(ClientSession session, ref PlexonReader reader)
    {
        // The message must be the cookie and nothing more; a short, long or wrong answer costs the
        // connection.
        if (!reader.TryReadInt64(out var cookie) || !reader.IsAtEnd || cookie != session.Cookie)
        {
            Counters.DroppedForbidden++;
            Kick(session, RefusalCode.ProtocolViolation, "the challenge was not answered");
            return;
        }
        // Checked again, as others may have been admitted since the connection request.
        if (_admitted >= _settings.MaxPlayers)
        {
            Kick(session, RefusalCode.ServerFull, $"the server is full ({_settings.MaxPlayers} players)");
            return;
        }
        // From pending to admitted: only Pending falls, for the connection was already in Total.
        // Counts of (1, 3) become (0, 3).
        _pending.Remove(session);
        var counts = _perAddress[session.Address];
        _perAddress[session.Address] = (counts.Pending - 1, counts.Total);
        session.Admitted = true;
        _admitted++;
        _out.Clear();
        _out.WriteByte((byte)MessageType.Welcome);
        Send(session, _out.WrittenSpan);
        _log($"client {session.ConnectionId} connected (application '{session.LoggedApplicationId}', version '{session.LoggedGameVersion}'); {_admitted} online");
    }

    /// <summary>Forgets a session that has ended, however it ended.</summary>
    private void Forget(ClientSession session)
    {
        // Both a kick and the transport's own notice can lead here for one client. The second
        // finds the session gone and changes nothing, so no count falls twice.
        if (!_sessions.Remove(session.ConnectionId))
        {
            return;
        }
        // The session may still stand in a send queue; with its frames empty SendFrame has nothing
        // to send for it.
        session.Outgoing.Clear();
        session.Superseding.Clear();
        var counts = _perAddress[session.Address];
        // An admitted client was taken out of Pending when it was let in, so only Total falls: (1,
        // 3) becomes (1, 2), where a pending one gives (0, 2).
        counts = session.Admitted ? (counts.Pending, counts.Total - 1) : (counts.Pending - 1, counts.Total - 1);
        if (counts.Total == 0)
        {
            _perAddress.Remove(session.Address);
        }
        else
        {
            _perAddress[session.Address] = counts;
        }
        // A session that was not admitted can hold no room and no place among the waiting joins,
        // so the steps below do not concern it.
        if (!session.Admitted)
        {
            _pending.Remove(session);
            return;
        }
        _admitted--;
        ForgetWaits(session);
        LeaveRoom(session);
    }

    void IServerTransportHandler.OnDisconnected(int connectionId)
    {
        // A client this server kicked has usually been forgotten by now, and its notice ends here
        // without a log line.
        if (_sessions.TryGetValue(connectionId, out var session))
        {
            try
            {
                Forget(session);
            }
            catch (Exception e)
            {
                Counters.HandlerFaults++;
                SafeLog($"forgetting client {connectionId} failed: {e.GetType().Name}: {LogText.Escape(e.Message, 200)}");
            }
            // Admitted stays set on the forgotten session, while _admitted already leaves it out,
            // so the line shows the number still online.
            if (session.Admitted)
            {
                _log($"client {connectionId} disconnected; {_admitted} online");
            }
        }
    }

    // The transport saw the first fragment of a message over the limit and dropped it unread: the same end as one
    // that arrived whole.
    void IServerTransportHandler.OnMessageTooLong(int connectionId)
    {
        if (!_sessions.TryGetValue(connectionId, out var session))
        {
            return;
        }
        Counters.MessagesIn++;
        Counters.DroppedOversized++;
        Counters.OversizedDisconnects++;
        SafeLog($"{session.Describe()} from {LogText.Escape(session.Address.ToString(), 64)} began a message over the {_settings.MaxMessageBytes}-byte limit; disconnected");
        try
        {
            Kick(session, RefusalCode.OversizedMessage, $"a message over the {_settings.MaxMessageBytes}-byte limit");
        }
        catch (Exception)
        {
            // The handler must not throw: the client is forgotten even if its refusal could not be written.
            _closing.Add(session);
        }
        FinishClosing();
    }

    void IServerTransportHandler.OnMessage(int connectionId, ReadOnlySpan<byte> message)
    {
        if (!_sessions.TryGetValue(connectionId, out var session))
        {
            return;
        }
        try
        {
            HandleMessage(session, message);
        }
        catch (Exception e)
        {
            // One bad message costs its sender the connection, never the server the loop.
            Counters.HandlerFaults++;
            SafeLog($"{session.Describe()}: handling a message (type 0x{(message.Length > 0 ? message[0] : 0):X2}, {message.Length} bytes) failed: {e.GetType().Name}: {LogText.Escape(e.Message, 200)}; disconnected");
            try
            {
                Kick(session, RefusalCode.ProtocolViolation, "the server could not handle a message");
            }
            catch (Exception)
            {
                // Kick may have failed before or after it listed the session. Adding it again
                // makes sure it is forgotten, and a double entry does no harm because Forget
                // ignores the second.
                _closing.Add(session);
            }
        }
        // Runs after the handler has returned or failed, when no loop over a room's members is
        // under way.
        FinishClosing();
    }

    private void HandleMessage(ClientSession session, ReadOnlySpan<byte> message)
    {
        Counters.MessagesIn++;
        // Every message counts against the rate, whatever its fate.
        if (!Admit(session))
        {
            return;
        }
        // Tested before any of the message is read. The sender is disconnected, not just ignored.
        if (message.Length > _settings.MaxMessageBytes)
        {
            Counters.DroppedOversized++;
            Counters.OversizedDisconnects++;
            SafeLog($"{session.Describe()} sent {message.Length} bytes, over the {_settings.MaxMessageBytes}-byte limit; disconnected");
            Kick(session, RefusalCode.OversizedMessage, $"a message over the {_settings.MaxMessageBytes}-byte limit");
            return;
        }
        var reader = new PlexonReader(message);
        reader.TryReadByte(out var type);
        // Until it is admitted a client may send one thing, its challenge answer. Any other type
        // closes the connection, so the handlers below can count on an admitted session.
        if (!session.Admitted)
        {
            if ((MessageType)type == MessageType.ChallengeAnswer)
            {
                AnswerChallenge(session, ref reader);
            }
            else
            {
                Counters.DroppedForbidden++;
                Kick(session, RefusalCode.ProtocolViolation, "the challenge was not answered");
            }
            return;
        }
        // A handler returns false only for a message whose layout is wrong. One that is well
        // formed but not allowed is counted by the handler itself, which then returns true, so it
        // is not counted as malformed too. Unknown types count as malformed.
        var ok = (MessageType)type switch
        {
            MessageType.ViewData => RelayViewData(session, message, ref reader, superseding: false),
            MessageType.ViewValues => RelayViewData(session, message, ref reader, superseding: true),
            MessageType.Rpc => RelayRpc(session, message, ref reader),
            MessageType.JoinRandom => JoinRandom(session, ref reader),
            MessageType.CreateRoom => CreateRoom(session, ref reader),
            MessageType.LeaveRoom => LeaveRoomRequest(session, ref reader),
            MessageType.Spawn => Spawn(session, message, ref reader),
            MessageType.Destroy => Destroy(session, ref reader),
            MessageType.OpenRpc => OpenRpc(session, ref reader),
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
    }

    /// <summary>
    /// Frames wait for <see cref="SendFrames"/> instead of going at the end of every poll: the host sends at an
    /// interval, so what is due to a client in it goes as few datagrams as it fills.
    /// </summary>
    internal bool HoldFrames { get; set; }

    /// <summary>Sends the frames gathered since the last call for the clients of one sending loop, and drops those that do not read theirs.</summary>
    internal void SendFrames(int loop = 0)
    {
        try
        {
            // Sending may kick slow readers, so the closing list is worked off after it. What
            // their leaving tells the other members waits for the next round.
            SendQueued(loop, checkQueues: true);
            FinishClosing();
        }
        catch (Exception e)
        {
            Counters.HandlerFaults++;
            // Only this loop's queue is reset, since no other was being sent.
            Unqueue(_queued[loop]);
            FinishClosing();
            SafeLog($"sending the frames failed: {e.GetType().Name}: {LogText.Escape(e.Message, 200)}");
        }
    }

    void IServerTransportHandler.OnPollCompleted()
    {
        try
        {
            // The expiries and the directory come first because they queue messages and kicks; the
            // frames sent below then carry them in the same poll.
            ExpirePending();
            ExpireCreators();
            ServeDirectory();
            if (!HoldFrames)
            {
                for (var loop = 0; loop < _queued.Length; loop++)
                {
                    SendQueued(loop, checkQueues: true);
                }
            }
            FinishClosing();
        }
        catch (Exception e)
        {
            Counters.HandlerFaults++;
            // The fault may have struck in any loop's queue, so the marks of all of them are
            // cleared. The frames themselves stay with their sessions and go once a new message
            // queues the client again.
            foreach (var queued in _queued)
            {
                Unqueue(queued);
            }
            FinishClosing();
            SafeLog($"the end of a poll failed: {e.GetType().Name}: {LogText.Escape(e.Message, 200)}");
        }
    }

    /// <summary>A connection that has not answered the challenge in time gives its place back.</summary>
    private void ExpirePending()
    {
        if (_pending.Count == 0)
        {
            return;
        }
        // Milliseconds into clock ticks: 5000 ms at 10,000,000 ticks a second is 50,000,000.
        var limit = (long)_settings.HandshakeTimeoutMs * _time.TimestampFrequency / 1000;
        var now = _time.GetTimestamp();
        // Kick only marks the session and FinishClosing takes it out of _pending later, so the
        // list does not shift under this index.
        for (var i = 0; i < _pending.Count; i++)
        {
            var session = _pending[i];
            if (now - session.ConnectedAt >= limit)
            {
                Counters.HandshakeTimeouts++;
                if (NoteRefusal())
                {
                    _log($"client {session.ConnectionId} from {session.Address} did not answer the challenge in {_settings.HandshakeTimeoutMs} ms; dropped");
                }
                Kick(session, RefusalCode.HandshakeTimeout, "the challenge was not answered in time");
            }
        }
    }

    /// <summary>
    /// Decides whether one message passes the rate limit; it has nothing to do with admitting a
    /// client. Windows last one second of the clock, and messages over the limit are counted and
    /// dropped until the window ends.
    /// </summary>
    private bool Admit(ClientSession session)
    {
        var now = _time.GetTimestamp();
        if (now - session.WindowStart >= _time.TimestampFrequency)
        {
            var elapsedWindows = (now - session.WindowStart) / _time.TimestampFrequency;
            // Only windows that follow each other add up. If two or more have passed since the
            // last start, at least one had no messages, and the run of flooded seconds starts over
            // from zero.
            session.FloodedWindows = session.WindowCount > _settings.MaxMessagesPerSecond && elapsedWindows == 1
                ? session.FloodedWindows + 1
                : 0;
            // Moved by whole seconds rather than set to now, so the window edges keep their
            // rhythm: after 2.5 seconds the start moves by 2 and half a second of the new window
            // has already passed.
            session.WindowStart += elapsedWindows * _time.TimestampFrequency;
            session.WindowCount = 0;
        }
        session.WindowCount++;
        if (session.WindowCount <= _settings.MaxMessagesPerSecond)
        {
            return true;
        }
        Counters.DroppedFlood++;
        // True once per window, at the first message too many, so the log line and the decision to
        // disconnect come once a second at most.
        if (session.WindowCount == _settings.MaxMessagesPerSecond + 1)
        {
            if (Noting(session))
            {
                _log($"{session.Describe()} is over {_settings.MaxMessagesPerSecond} messages per second; the excess is dropped");
            }
            // The current window is not in FloodedWindows yet, hence the 1. With a limit of 3
            // seconds, two flooded windows behind it and the first excess message of the third
            // disconnect the client.
            if (session.FloodedWindows + 1 >= _settings.FloodSecondsBeforeDisconnect)
            {
                Counters.FloodDisconnects++;
                _log($"{session.Describe()} flooded for {session.FloodedWindows + 1} seconds; disconnected");
                Kick(session, RefusalCode.Flooding, "too many messages");
            }
        }
        return false;
    }

    private bool RelayViewData(ClientSession session, ReadOnlySpan<byte> message, ref PlexonReader reader, bool superseding)
    {
        if (!reader.TryReadInt32(out var viewId))
        {
            return false;
        }
        // Taken before the check, which reads on through the same reader; this span is what the
        // view's state is updated from.
        var payload = reader.RemainingSpan;
        if (!Wire.IsValidViewPayload(ref reader))
        {
            return false;
        }
        var room = session.Room;
        // Only the owner may send a view's data. A message for a view destroyed meanwhile also
        // ends here: well formed, so it is dropped and not called malformed.
        if (room is null || !room.ViewOwners.TryGetValue(viewId, out var owner) || owner != session.Actor)
        {
            Counters.DroppedForbidden++;
            if (Noting(session))
            {
                _log($"{session.Describe()} sent view data for view {viewId}, which it does not own; dropped");
            }
            return true;
        }
        // Update is told how many bytes the room may still take, and what it returns is added to
        // the room's total. With 990 of 1000 bytes kept it is offered 10. Spawn and RemoveView
        // keep ViewStates in step with ViewOwners, so an owned view has a state to look up.
        room.ReplayBytes += room.ViewStates[viewId].Update(payload, _settings.MaxMessageBytes, _settings.MaxReplayBytesPerRoom - room.ReplayBytes);
        // Recipients see the same message type either way; the difference is whether it travels in
        // the frame that may be lost or in the reliable one.
        if (superseding)
        {
            SendValuesStamped(room, session, message);
        }
        else
        {
            SendStamped(room, session, MessageType.RelayedViewData, message);
        }
        return true;
    }

    private bool RelayRpc(ClientSession session, ReadOnlySpan<byte> message, ref PlexonReader reader)
    {
        if (!reader.TryReadInt32(out var viewId))
        {
            return false;
        }
        var body = reader.RemainingSpan;
        // Read before the body is checked, so an empty body needs the guard; whether it is
        // acceptable is for the next test to say.
        var flags = body.Length > 0 ? body[0] : (byte)0;
        if (!Wire.IsValidRpcBody(ref reader))
        {
            return false;
        }
        var room = session.Room;
        if (room is null || !room.ViewOwners.TryGetValue(viewId, out var owner))
        {
            Counters.DroppedForbidden++;
            if (Noting(session))
            {
                _log($"{session.Describe()} called a method on view {viewId}, which is not in its room; dropped");
            }
            return true;
        }
        if (owner != session.Actor && !room.ViewStates[viewId].IsOpen(Wire.RpcMethod(body)))
        {
            // Nobody speaks for another player's object unless its owner opened the method to all.
            Counters.ForgedCalls++;
            Counters.DroppedForbidden++;
            if (Noting(session))
            {
                _log($"{session.Describe()} called '{LogText.Escape(System.Text.Encoding.UTF8.GetString(Wire.RpcMethod(body)))}' on view {viewId} of actor {owner}, which it does not own; dropped");
            }
            return true;
        }
        // Relayed before the limits are looked at, so a call that cannot be kept still reaches
        // those present. It also leaves the stamped message in _out, which is what the code below
        // measures and stores.
        SendStamped(room, session, MessageType.RelayedRpc, message);
        if ((flags & Wire.RpcBuffered) != 0)
        {
            // A call that brings the room exactly to its limit is still kept: 980 + 20 passes a
            // limit of 1000, 981 + 20 does not.
            if (room.ReplayBytes + _out.Length > _settings.MaxReplayBytesPerRoom)
            {
                Counters.NotKept++;
                if (Noting(session))
                {
                    _log($"'{room.LoggedName}' keeps {room.ReplayBytes} bytes for joiners, its limit; a buffered call is relayed but not kept");
                }
            }
            else if (session.BufferedCalls >= _settings.MaxBufferedCallsPerPlayer)
            {
                Counters.UnbufferedCalls++;
                if (Noting(session))
                {
                    _log($"{session.Describe()} has {_settings.MaxBufferedCallsPerPlayer} buffered calls; this one is relayed but not kept");
                }
            }
            else
            {
                // Given back when the view the call belongs to is removed, and set to zero on
                // joining a room.
                session.BufferedCalls++;
                room.ReplayBytes += _out.Length;
                // A copy, because _out is overwritten by the next message. The stored bytes carry
                // the sender's actor already, so Join can send them as they are.
                room.BufferedCalls.Add(new StoredMessage(session.Actor, viewId, _out.WrittenSpan.ToArray()));
            }
        }
        return true;
    }

    private bool OpenRpc(ClientSession session, ref PlexonReader reader)
    {
        // The method name must be non-empty valid UTF-8 within the name limit, with nothing after
        // it.
        if (!reader.TryReadInt32(out var viewId) || !reader.TryReadSpan(out var method) || method.Length == 0
            || method.Length > Wire.MaxNameBytes || !System.Text.Unicode.Utf8.IsValid(method) || !reader.IsAtEnd)
        {
            return false;
        }
        var room = session.Room;
        if (room is null || !room.ViewOwners.TryGetValue(viewId, out var owner) || owner != session.Actor)
        {
            Counters.DroppedForbidden++;
            if (Noting(session))
            {
                _log($"{session.Describe()} opened a method of view {viewId}, which it does not own; dropped");
            }
            return true;
        }
        // Only noted on the server, where RelayRpc looks it up; no other client is told. Reaching
        // the limit is not a malformed message, so the method still returns true.
        if (!room.ViewStates[viewId].Open(method, _settings.MaxOpenCallsPerView) && Noting(session))
        {
            _log($"{session.Describe()} opened more than {_settings.MaxOpenCallsPerView} methods of view {viewId}; the rest stay closed");
        }
        return true;
    }

    /// <summary>Each join replays the room to the joiner: a client may not have it done without end.</summary>
    private bool MayJoin(ClientSession session, MessageType failureType)
    {
        var now = _time.GetTimestamp();
        // The minute starts with the first attempt after the old one ran out, not on fixed marks.
        if (now - session.JoinWindowStart >= 60 * _time.TimestampFrequency)
        {
            session.JoinWindowStart = now;
            session.JoinWindowCount = 0;
        }
        if (session.JoinWindowCount >= _settings.MaxJoinsPerMinute)
        {
            Counters.RefusedJoins++;
            if (Noting(session))
            {
                _log($"{session.Describe()} joined {_settings.MaxJoinsPerMinute} rooms within a minute; refused");
            }
            // The failure is sent from here, so a caller that gets false must not answer the
            // client again.
            SendFailure(session, failureType, RoomFailure.TooManyJoins);
            return false;
        }
        // Counted before the outcome is known: a create that then fails, or a random join that
        // finds no room, uses up one of the minute's attempts as well.
        session.JoinWindowCount++;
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
        // A second request while the first is open gets no answer of its own. MayJoin stands last
        // so that such repeats do not use up the client's joins.
        if (session.WaitingForRoom || session.Ticket != 0 || !MayJoin(session, MessageType.JoinRandomFailed))
        {
            return true;
        }
        if (_directory.IsShared)
        {
            AskDirectory(session, MessageType.JoinRandom);
            return true;
        }
        JoinRandomHere(session);
        return true;
    }

    /// <summary>The single process's random join: a room here, else wait for the client just told to create one.</summary>
    private void JoinRandomHere(ClientSession session)
    {
        // Used both without a shared directory and when the directory cannot be reached.
        var room = FindOpenRoom(session.MatchKey);
        if (room is not null)
        {
            Join(session, room);
            return;
        }
        // Another client was just told there is no room and is about to create one: wait for it rather than have
        // this client create a second room a moment later.
        if (_creators.TryGetValue(session.MatchKey, out var creator) && creator.Session != session)
        {
            session.WaitingForRoom = true;
            _waiting.Add(session);
            return;
        }
        // No creator is on record, so this client becomes it. A creator that asks again keeps its
        // first time, so asking repeatedly does not lengthen the wait of the others.
        if (creator.Session is null)
        {
            _creators[session.MatchKey] = (session, _time.GetTimestamp());
        }
        SendFailure(session, MessageType.JoinRandomFailed, RoomFailure.NoMatchingRoom);
    }

    private bool CreateRoom(ClientSession session, ref PlexonReader reader)
    {
        if (!reader.TryReadString(out var name) || !reader.TryReadVarUInt(out var maxPlayers)
            || !reader.TryReadBool(out var isOpen) || !reader.IsAtEnd)
        {
            return false;
        }
        // A create replaces a random join still waiting, or the client could be put into someone
        // else's room after making its own.
        StopWaiting(session);
        if (session.Ticket != 0)
        {
            return true;
        }
        // A client already in a room fails just below without using up one of its joins.
        if (session.Room is null && !MayJoin(session, MessageType.CreateRoomFailed))
        {
            // This client will not create the room the others wait for, so they are let go now
            // rather than when its time runs out.
            ForgetCreator(session);
            return true;
        }
        // The first condition that holds decides the answer, and zero means that none did. The
        // name is looked up among this process's rooms only; a shared directory decides about the
        // rest.
        var failure = session.Room is not null ? RoomFailure.AlreadyInRoom
            : name.Length > Wire.MaxNameBytes ? RoomFailure.InvalidName
            : _rooms.Count >= _settings.MaxRooms ? RoomFailure.RoomLimitReached
            : _maxActor < 1 ? RoomFailure.ActorLimitReached
            : name.Length > 0 && FindRoom(session.MatchKey, name) is not null ? RoomFailure.NameTaken
            : (RoomFailure)0;
        if (failure != 0)
        {
            SendFailure(session, MessageType.CreateRoomFailed, failure);
            if (failure == RoomFailure.RoomLimitReached)
            {
                _log($"{session.Describe()} could not create a room: the limit of {_settings.MaxRooms} rooms is reached");
            }
            else if (failure == RoomFailure.ActorLimitReached)
            {
                _log($"{session.Describe()} could not create a room: {_settings.ViewsPerActor} view ids per actor leave no actor number whose ids fit");
            }
            ForgetCreator(session);
            return true;
        }
        if (_directory.IsShared)
        {
            (session.AskedName, session.AskedMaxPlayers, session.AskedOpen) = (name, (int)Math.Min(maxPlayers, int.MaxValue), isOpen);
            // The wishes stored on the session are read again when the answer arrives, in a later
            // poll; until then its ticket keeps further requests out.
            AskDirectory(session, MessageType.CreateRoom);
            return true;
        }
        // A number too large for an int is capped at 2147483647 instead of turning negative, which
        // would read as no limit.
        CreateHere(session, name, (int)Math.Min(maxPlayers, int.MaxValue), isOpen);
        return true;
    }

    /// <summary>
    /// Makes the room and puts its creator in. Neither the room limit nor a given name is checked
    /// here; that lies with the callers, some of which act on a directory answer.
    /// </summary>
    private void CreateHere(ClientSession session, string name, int maxPlayers, bool isOpen)
    {
        if (name.Length == 0)
        {
            // Clients may have picked names of this pattern themselves: if room-3 is taken under
            // this match key, the next number is tried. The counter only rises, so the number of a
            // closed room is not used again.
            do
            {
                name = $"room-{_nextRoomNumber++}";
            }
            while (FindRoom(session.MatchKey, name) is not null);
        }
        var room = new ServerRoom(name, session.MatchKey, maxPlayers, isOpen, _settings.FirstActorNumber);
        _rooms.Add(room);
        // Joined before anything else can fail, so a room is never left without its creator.
        if (!Join(session, room))
        {
            // Join has already removed the empty room and told the client.
            return;
        }
        _log($"room '{room.LoggedName}' created for version '{session.LoggedGameVersion}' (limit {(room.MaxPlayers > 0 ? room.MaxPlayers : "none")}); {_rooms.Count} rooms");
        // Needed besides the release inside Join, which happens only if this client was the
        // creator on record. Here joins that waited on someone else get into the new room too.
        ReleaseWaiting(room.MatchKey);
    }

    private bool LeaveRoomRequest(ClientSession session, ref PlexonReader reader)
    {
        if (!reader.IsAtEnd)
        {
            return false;
        }
        // Does nothing for a client without a room, which still gets its LeftRoom answer.
        LeaveRoom(session);
        _out.Clear();
        _out.WriteByte((byte)MessageType.LeftRoom);
        Send(session, _out.WrittenSpan);
        return true;
    }

    private bool Spawn(ClientSession session, ReadOnlySpan<byte> message, ref PlexonReader reader)
    {
        // After the template exactly 28 bytes must follow. They are passed on without being looked
        // at.
        if (!reader.TryReadInt32(out var viewId) || !reader.TryReadSpan(out var template)
            || template.Length == 0 || template.Length > Wire.MaxTemplatePathBytes
            || !System.Text.Unicode.Utf8.IsValid(template) || !reader.TrySkip(7 * 4) || !reader.IsAtEnd)
        {
            return false;
        }
        var room = session.Room;
        // The id must lie in the sender's own block and be free, so two players cannot clash over
        // one. Once destroyed, an id may be used again.
        if (room is null || !OwnsViewId(session, viewId) || room.ViewOwners.ContainsKey(viewId))
        {
            Counters.DroppedForbidden++;
            if (Noting(session))
            {
                _log($"{session.Describe()} spawned view {viewId}, outside its own view ids or already used; dropped");
            }
            return true;
        }
        // The 4 is the actor that stamping adds, so this is the size that will be stored. Unlike a
        // buffered call, a spawn that cannot be kept is not relayed either: a later joiner would
        // miss an object the others have.
        if (session.Views >= _settings.MaxViewsPerPlayer || room.ReplayBytes + message.Length + 4 > _settings.MaxReplayBytesPerRoom)
        {
            Counters.NotKept++;
            Counters.DroppedForbidden++;
            if (Noting(session))
            {
                _log(session.Views >= _settings.MaxViewsPerPlayer
                    ? $"{session.Describe()} has {_settings.MaxViewsPerPlayer} objects, its limit; a spawn is dropped"
                    : $"'{room.LoggedName}' keeps {room.ReplayBytes} bytes for joiners, its limit; a spawn is dropped");
            }
            return true;
        }
        room.ViewOwners[viewId] = session.Actor;
        session.Views++;
        SendStamped(room, session, MessageType.Spawned, message);
        // SendStamped left the stamped message in _out, and nothing since has overwritten it.
        room.ReplayBytes += _out.Length;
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
        // Removes the kept data first, so nobody who joins later is sent this view. The owner gets
        // no Destroyed message, only the other members do.
        RemoveView(room, viewId);
        _out.Clear();
        _out.WriteByte((byte)MessageType.Destroyed);
        _out.WriteInt32(viewId);
        SendToOthers(room, session, _out.WrittenSpan);
        return true;
    }

    /// <summary>
    /// Puts a client without a room into this one and replays the room to it. Returns false, with
    /// the client already told, when no actor number is left; callers that used a place counted by
    /// the directory then give it back.
    /// </summary>
    private bool Join(ClientSession session, ServerRoom room)
    {
        if (!room.TryTakeActor(_maxActor, out var actor))
        {
            Counters.RefusedJoins++;
            _log($"{session.Describe()} could not join '{room.LoggedName}': every actor number whose view ids fit in 32 bits is taken");
            SendFailure(session, MessageType.JoinRandomFailed, RoomFailure.ActorLimitReached);
            // A room without members was made for this client alone, so it goes again, here and in
            // the directory.
            if (room.Members.Count == 0)
            {
                _rooms.Remove(room);
                DirectoryRoomClosed(room);
            }
            ForgetCreator(session);
            return false;
        }
        session.Room = room;
        session.Actor = actor;
        // Both counts are per room: what was left over from an earlier room does not weigh on this
        // one.
        session.BufferedCalls = 0;
        session.Views = 0;
        // Added before the answer is written, so the member list the joiner receives includes
        // itself.
        room.Members.Add(session);

        _out.Clear();
        _out.WriteByte((byte)MessageType.JoinedRoom);
        _out.WriteString(room.Name);
        _out.WriteVarUInt((uint)Math.Max(0, room.MaxPlayers));
        _out.WriteBool(room.IsOpen);
        _out.WriteInt32(session.Actor);
        // First id of the actor's block, followed by how many it holds. Actor 2 with 1000 view ids
        // per actor gets 2001 and 999, that is 2001 to 2999, the same range OwnsViewId accepts.
        _out.WriteInt32(checked(session.Actor * _settings.ViewsPerActor + 1));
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

        // Spawns go first and in their original order, because the values and calls after them
        // refer to views the joiner must know by then.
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
        _log($"{session.Describe()} joined; {room.Members.Count} players in '{room.LoggedName}'");
        // Last on purpose: it may let waiting clients join, which runs this method again and
        // overwrites _out.
        ForgetCreator(session);
        return true;
    }

    /// <summary>
    /// Takes a client out of its room with everything the room kept for it. Called for a leave
    /// request and for a session that ends; without a room it does nothing.
    /// </summary>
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
        // Backwards, because RemoveView takes the entry out of this same list.
        for (var i = room.Spawns.Count - 1; i >= 0; i--)
        {
            if (room.Spawns[i].SenderActor == actor)
            {
                RemoveView(room, room.Spawns[i].ViewId);
            }
        }
        // Calls on the leaver's own views went with those views. These are its calls on views of
        // others, which a later joiner should not get from an actor that is gone.
        for (var i = room.BufferedCalls.Count - 1; i >= 0; i--)
        {
            if (room.BufferedCalls[i].SenderActor == actor)
            {
                room.ReplayBytes -= room.BufferedCalls[i].Bytes.Length;
                room.BufferedCalls.RemoveAt(i);
            }
        }
        // Nobody is left to tell. The directory hears that the room closed instead of that a
        // player left.
        if (room.Members.Count == 0)
        {
            _rooms.Remove(room);
            DirectoryRoomClosed(room);
            _log($"room '{room.LoggedName}' closed (empty); {_rooms.Count} rooms");
            return;
        }
        DirectoryPlayerLeft(room);
        // The remaining members get this one message and no Destroyed for each of the leaver's
        // views.
        _out.Clear();
        _out.WriteByte((byte)MessageType.PlayerLeft);
        _out.WriteInt32(actor);
        SendToOthers(room, null, _out.WrittenSpan);
        _log($"actor {actor} left '{room.LoggedName}'; {room.Members.Count} players remain");
    }

    /// <summary>Forgets a view with its spawn and every call kept for it, whoever sent them.</summary>
    private static void RemoveView(ServerRoom room, int viewId)
    {
        // When the owner is leaving it is no longer among the members, so no count is lowered;
        // Join sets it to zero for the next room.
        if (room.ViewOwners.Remove(viewId, out var owner))
        {
            foreach (var member in room.Members)
            {
                if (member.Actor == owner)
                {
                    member.Views--;
                }
            }
        }
        // ReplayBytes is the sum of the stored spawns, the buffered calls and the view states.
        // Each removal takes off just what its entry added, or the room would reach its limit too
        // early or too late.
        if (room.ViewStates.Remove(viewId, out var state))
        {
            room.ReplayBytes -= state.BytesHeld;
        }
        for (var i = room.Spawns.Count - 1; i >= 0; i--)
        {
            if (room.Spawns[i].ViewId == viewId)
            {
                room.ReplayBytes -= room.Spawns[i].Bytes.Length;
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
            room.ReplayBytes -= call.Bytes.Length;
            room.BufferedCalls.RemoveAt(i);
            foreach (var member in room.Members)
            {
                // The call may have come from another player than the view's owner, so the
                // allowance goes back to whoever sent it.
                if (member.Actor == call.SenderActor)
                {
                    member.BufferedCalls--;
                }
            }
        }
    }

    private bool OwnsViewId(ClientSession session, int viewId)
    {
        // Computed as long, so a large actor number cannot overflow. Actor 2 with 1000 ids owns
        // 2001 to 2999; 3000 belongs to nobody, and actor 3 starts at 3001.
        var first = (long)session.Actor * _settings.ViewsPerActor + 1;
        return viewId >= first && viewId < first + _settings.ViewsPerActor - 1;
    }

    /// <summary>
    /// Rooms are tried in the order they were created, so older ones fill up first.
    /// </summary>
    private ServerRoom? FindOpenRoom(string matchKey)
    {
        foreach (var room in _rooms)
        {
            if (room.IsOpen && room.HasSpace(_maxActor) && string.Equals(room.MatchKey, matchKey, StringComparison.Ordinal))
            {
                return room;
            }
        }
        return null;
    }

    /// <summary>Answers the random joins waiting on this version: a room for each while one has space, else the first becomes the next creator.</summary>
    private void ReleaseWaiting(string matchKey)
    {
        // The index moves on only past a session that stays. Removing one brings the next into its
        // place.
        for (var i = 0; i < _waiting.Count;)
        {
            var session = _waiting[i];
            if (!string.Equals(session.MatchKey, matchKey, StringComparison.Ordinal))
            {
                i++;
                continue;
            }
            var room = FindOpenRoom(matchKey);
            // Someone is already expected to create a room, so this client goes on waiting. If
            // three wait with neither room nor creator, the first becomes the creator and the
            // other two stop here.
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
                // This client is told that there is no room, as its sign to create one, and its
                // time starts now.
                _creators[matchKey] = (session, _time.GetTimestamp());
                SendFailure(session, MessageType.JoinRandomFailed, RoomFailure.NoMatchingRoom);
            }
        }
    }

    private void ForgetCreator(ClientSession session)
    {
        if (_creators.TryGetValue(session.MatchKey, out var creator) && creator.Session == session)
        {
            // Removed before the release, which would otherwise still find a creator on record and
            // leave the others waiting.
            _creators.Remove(session.MatchKey);
            ReleaseWaiting(session.MatchKey);
        }
    }

    private void StopWaiting(ClientSession session)
    {
        if (session.WaitingForRoom)
        {
            session.WaitingForRoom = false;
            // Finds nothing for a client that waits on the shared directory; there ServeDirectory
            // drops it once it sees the flag cleared.
            _waiting.Remove(session);
        }
    }

    private void ForgetWaits(ClientSession session)
    {
        // First, so the release that ForgetCreator may start cannot hand a room to a session that
        // is ending.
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
            // One key per pass: the release may put a new creator into the dictionary, which must
            // not happen while it is being enumerated. That creator's time is no earlier than now,
            // so with a positive limit it is not found expired again and the loop ends.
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

    /// <summary>
    /// A room is identified by name and match key together, both compared exactly; two versions may
    /// each have a room of the same name.
    /// </summary>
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
        // Drops the client's type byte and puts five bytes in its place, so 20 bytes become 24.
        // RelayRpc and Spawn rely on the result staying in _out after the return.
        _out.Clear();
        _out.WriteByte((byte)type);
        _out.WriteInt32(sender.Actor);
        _out.WriteBytes(message[1..]);
        SendToOthers(room, sender, _out.WrittenSpan);
    }

    /// <summary>Values that supersede the earlier ones go in each recipient's frame of such, which may be lost.</summary>
    private void SendValuesStamped(ServerRoom room, ClientSession sender, ReadOnlySpan<byte> message)
    {
        _out.Clear();
        _out.WriteByte((byte)MessageType.RelayedViewData);
        _out.WriteInt32(sender.Actor);
        _out.WriteBytes(message[1..]);
        // A view into _out, so nothing in the loop below may write there.
        var relayed = _out.WrittenSpan;
        var members = room.Members;
        for (var i = 0; i < members.Count; i++)
        {
            var member = members[i];
            if (member == sender)
            {
                continue;
            }
            if (!member.Superseding.TryAdd(relayed))
            {
                // The frame is full: it goes now and the message starts the next one. A second
                // failure means that the message does not fit even an empty frame.
                SendSupersedingFrame(member);
                if (!member.Superseding.TryAdd(relayed))
                {
                    // Too long for a datagram of its own: reliable, as any view data.
                    Send(member, relayed);
                    continue;
                }
            }
            Counters.MessagesOut++;
            if (!member.Queued)
            {
                member.Queued = true;
                _queued[member.Loop].Add(member);
            }
        }
    }

    private void SendSupersedingFrame(ClientSession session)
    {
        if (session.Superseding.Count > 0)
        {
            _transport.SendSuperseding(session.ConnectionId, session.Superseding.Frame);
            session.Superseding.Clear();
            Counters.FramesOut++;
        }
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
        session.SentReliable = true;
        // A full frame is sent before the new message, which keeps the order. A message too long
        // even for an empty frame then goes on its own.
        if (!session.Outgoing.TryAdd(message))
        {
            SendFrame(session);
            if (!session.Outgoing.TryAdd(message))
            {
                _transport.Send(session.ConnectionId, message);
                Counters.FramesOut++;
            }
        }
        // Marked even when sent alone, so that its queue is checked at the end of the poll.
        if (!session.Queued)
        {
            session.Queued = true;
            _queued[session.Loop].Add(session);
        }
    }

    /// <summary>After a fault: the clients may be queued again, or a stale mark would keep their frames from ever going.</summary>
    private static void Unqueue(List<ClientSession> queued)
    {
        foreach (var session in queued)
        {
            session.Queued = false;
        }
        queued.Clear();
    }

    private void SendQueued(int loop, bool checkQueues = false)
    {
        var queued = _queued[loop];
        for (var i = 0; i < queued.Count; i++)
        {
            // Cleared together with the sending, so the next message puts the client in the queue
            // again.
            queued[i].Queued = false;
            SendFrame(queued[i]);
        }
        if (checkQueues)
        {
            // The transport's reliable queue has no bound of its own: a client that does not read what it is sent
            // would make the server hold it all. It grows only by reliable sends, so a client sent only poses is
            // looked at every sixteenth round, in case the transport sent one of them reliably.
            var everyone = (++_sendRounds[loop] & 15) == 0;
            // A second pass, so the frames of all clients in the queue are handed over before any
            // of them is measured or kicked.
            for (var i = 0; i < queued.Count; i++)
            {
                var session = queued[i];
                var sentReliable = session.SentReliable;
                session.SentReliable = false;
                if (!sentReliable && !everyone)
                {
                    continue;
                }
                // One that has gone meanwhile may have left its connection id to a newcomer.
                if (!_sessions.TryGetValue(session.ConnectionId, out var current) || current != session)
                {
                    continue;
                }
                var waiting = _transport.QueuedBytes(session.ConnectionId);
                if (waiting > _settings.MaxOutgoingBytesPerPeer)
                {
                    Counters.SlowDisconnects++;
                    _log($"{session.Describe()} has {waiting} bytes waiting to be sent, over the {_settings.MaxOutgoingBytesPerPeer}-byte limit; disconnected");
                    Kick(session, RefusalCode.SlowReader, "not reading what the server sends");
                }
            }
        }
        // Only now, since both passes go over this list.
        queued.Clear();
    }

    private void SendFrame(ClientSession session)
    {
        // An empty frame is not sent. The reliable one goes before the frame of superseding
        // values.
        if (session.Outgoing.Count > 0)
        {
            _transport.Send(session.ConnectionId, session.Outgoing.Frame);
            session.Outgoing.Clear();
            Counters.FramesOut++;
        }
        SendSupersedingFrame(session);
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
        // The same reason goes to the client and into the log, so text from the request must be
        // escaped by the caller.
        Handshake.WriteRefusal(_out, code, reason);
        request.Refuse(_out.WrittenSpan);
        if (NoteRefusal())
        {
            _log($"connection refused: {reason}");
        }
    }

    /// <summary>
    /// Whether to log a line about a refused or unanswered connection: anyone can cause them, so only so many a
    /// second are logged, and the number left out is logged when the next second begins.
    /// </summary>
    private bool NoteRefusal()
    {
        var now = _time.GetTimestamp();
        if (now - _refusalWindow >= _time.TimestampFrequency)
        {
            // Only a refusal brings the summary out, no timer does. With a limit of 10, 25
            // refusals in one window log 10 lines, and the first refusal after that window adds
            // one line about the other 15.
            var skipped = _refusalLines - _settings.RefusalLogLinesPerSecond;
            if (skipped > 0)
            {
                _log($"{skipped} more refused or unanswered connections were not logged");
            }
            _refusalWindow = now;
            _refusalLines = 0;
        }
        _refusalLines++;
        if (_refusalLines <= _settings.RefusalLogLinesPerSecond)
        {
            return true;
        }
        Counters.UnloggedRefusals++;
        return false;
    }

    /// <summary>For the lines written while handling a failure: the log itself may be what failed.</summary>
    private void SafeLog(string line)
    {
        try
        {
            _log(line);
        }
        catch (Exception)
        {
        }
    }

    private static long NewCookie()
    {
        Span<byte> bytes = stackalloc byte[8];
        // From the cryptographic generator, so a sender that did not receive the challenge cannot
        // work the cookie out. All 64 bits are used and the value may be negative.
        System.Security.Cryptography.RandomNumberGenerator.Fill(bytes);
        return System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian(bytes);
    }

    /// <summary>Closed after the current message is handled, so no loop over the room is cut short.</summary>
    private void Kick(ClientSession session, RefusalCode code, string reason)
    {
        // The first kick decides the reason the client is given; later ones before it is forgotten
        // do nothing.
        if (!_closing.Contains(session))
        {
            // Turns Noting off for this session, so what still arrives from it writes no more drop
            // lines.
            session.LoggedDrops = int.MaxValue;
            _closing.Add(session);
            // Frames already gathered go out ahead of the refusal. The refusal then overwrites
            // _out, so a caller cannot count on a message it had built there.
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
        for (var i = 0; i < _closing.Count; i++)
        {
            var session = _closing[i];
            // Caught for each session on its own, so one that fails does not keep the rest from
            // being forgotten.
            try
            {
                Forget(session);
            }
            catch (Exception e)
            {
                Counters.HandlerFaults++;
                // The least that must hold even after a failure: the session gets no more messages
                // handled and is not timed out again.
                _sessions.Remove(session.ConnectionId);
                _pending.Remove(session);
                SafeLog($"forgetting client {session.ConnectionId} failed: {e.GetType().Name}: {LogText.Escape(e.Message, 200)}");
            }
        }
        _closing.Clear();
    }

    /// <summary>Whether to log this drop: the first few of each client are, the rest only counted.</summary>
    private bool Noting(ClientSession session)
    {
        // The mark Kick sets. Returning here also keeps the count from going past the largest int.
        if (session.LoggedDrops == int.MaxValue)
        {
            return false;
        }
        session.LoggedDrops++;
        // With a limit of 5, drops 1 to 5 are logged, the sixth writes this one line instead, and
        // later ones write nothing.
        if (session.LoggedDrops == ClientSession.LoggedDropsLimit + 1)
        {
            _log($"{session.Describe()}: further drops are counted, not logged");
        }
        return session.LoggedDrops <= ClientSession.LoggedDropsLimit;
    }
}
