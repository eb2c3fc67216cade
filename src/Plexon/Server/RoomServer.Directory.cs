using Plexon.Protocol;
using Plexon.Transport;

namespace Plexon.Server;

/// <summary>
/// Matching through a shared directory: a join or a create asks it, the client waits, and the answer, drained at the
/// end of a poll, joins it here, sends it to the process that holds its room, or has it create one. Every answer is
/// checked against this process's own rooms: only the holder adds members, so no room passes its limit even if the
/// directory's counts lag.
/// </summary>
public sealed partial class RoomServer
{
    /// <summary>How often a random join that waits on another client's new room asks the directory again.</summary>
    internal const int AskAgainMs = 50;

    private readonly IRoomDirectory _directory;
    private readonly Dictionary<long, ClientSession> _tickets = [];
    private readonly List<ClientSession> _askingAgain = [];
    private readonly List<ClientSession> _answered = [];
    private int[]? _flushWanted;
    private readonly string _fallbackTag = Guid.NewGuid().ToString("N")[..6];
    private long _nextTicket;
    private long _nextReport;
    private int _fallbackRooms;
    private readonly HashSet<System.Net.IPAddress> _seatThiefLogged = [];

    /// <summary>Addresses whose claims without the right secret were logged, remembered before the set starts again.</summary>
    internal const int MaxSeatThiefAddresses = 4096;

    public IRoomDirectory Directory => _directory;

    /// <summary>Clients whose room request the directory has still to answer.</summary>
    public int DirectoryRequests => _tickets.Count;

    /// <summary>
    /// Whether a directory answer left frames in this loop's queue that should go now rather than at its next send;
    /// clears the wish. Only the loop's own thread may hand its queue to the library, so the answer asks and the loop
    /// does it.
    /// </summary>
    public bool TakeFlushWanted(int loop) => _flushWanted is { } wanted && Interlocked.Exchange(ref wanted[loop], 0) != 0;

    /// <summary>Whether any loop has such frames waiting: until they go, the loops look again every millisecond.</summary>
    public bool FlushWanted
    {
        get
        {
            if (_flushWanted is { } wanted)
            {
                for (var i = 0; i < wanted.Length; i++)
                {
                    if (Volatile.Read(ref wanted[i]) != 0)
                    {
                        return true;
                    }
                }
            }
            return false;
        }
    }

    private void AskDirectory(ClientSession session, MessageType what)
    {
        var ticket = ++_nextTicket;
        session.Ticket = ticket;
        session.Asked = what;
        _tickets[ticket] = session;
        switch (what)
        {
            case MessageType.JoinRandom:
                _directory.RequestJoinRandom(ticket, session.MatchKey);
                break;
            default:
                _directory.RequestCreate(ticket, session.MatchKey, session.AskedName, session.AskedMaxPlayers, session.AskedOpen, session.CreatorSeat);
                break;
        }
    }

    /// <summary>
    /// A client another process sent here, with the place held for it: its connection request carried the seat and
    /// the seat's secret, which it learnt only over its connection there, so the directory's claim stands in for the
    /// challenge's round trip. It holds no player place until the claim succeeds; any other answer closes it.
    /// </summary>
    private void BeginClaim(ClientSession session, string room, long seat, byte[] secret)
    {
        session.Claiming = true;
        session.AskedName = room;
        var ticket = ++_nextTicket;
        session.Ticket = ticket;
        _tickets[ticket] = session;
        _directory.RequestClaim(ticket, session.MatchKey, room, seat, secret);
    }

    /// <summary>The claim succeeded: the client holds a player place as if it had answered the challenge.</summary>
    private bool AdmitClaimed(ClientSession session)
    {
        if (_admitted >= _settings.MaxPlayers)
        {
            Kick(session, RefusalCode.ServerFull, $"the server is full ({_settings.MaxPlayers} players)");
            return false;
        }
        session.Claiming = false;
        _pending.Remove(session);
        var counts = _perAddress[session.Address];
        _perAddress[session.Address] = (counts.Pending - 1, counts.Total);
        session.Admitted = true;
        _admitted++;
        _log($"client {session.ConnectionId} connected (application '{session.LoggedApplicationId}', version '{session.LoggedGameVersion}', sent by another process); {_admitted} online");
        return true;
    }

    /// <summary>
    /// A request that names a held place without a secret: whoever sends one cannot be its owner, whose redirect
    /// carried the secret, so the directory is not asked at all.
    /// </summary>
    private void RefuseWithoutSecret(IConnectRequest request, string room)
    {
        Counters.RefusedConnections++;
        Counters.SeatClaimsWithoutSecret++;
        Handshake.WriteRefusal(_out, RefusalCode.SeatUnknown, "no place is held here for this client");
        request.Refuse(_out.WrittenSpan);
        if (FirstSeatThiefLine(request.Address))
        {
            _log($"connection from {request.Address} refused: it named a place in '{LogText.Escape(room)}' without the place's secret (not logged again for this address)");
        }
    }

    /// <summary>The place is held for another client: refused, counted, and the place stays held for its owner.</summary>
    private void RefuseWrongSecret(ClientSession session)
    {
        Counters.SeatClaimsWithoutSecret++;
        if (FirstSeatThiefLine(session.Address))
        {
            _log($"client {session.ConnectionId} from {session.Address} claimed a place in '{LogText.Escape(session.AskedName)}' with a secret not its own; dropped (not logged again for this address)");
        }
        Kick(session, RefusalCode.SeatUnknown, "no place is held here for this client");
    }

    /// <summary>
    /// Whether to log a claim without the right secret from this address: one line per address, within the refusal
    /// lines' rate, and the addresses remembered are bounded, so a host of them cannot grow the set for ever.
    /// </summary>
    private bool FirstSeatThiefLine(System.Net.IPAddress address)
    {
        if (_seatThiefLogged.Contains(address))
        {
            Counters.UnloggedRefusals++;
            return false;
        }
        if (!NoteRefusal())
        {
            return false;
        }
        if (_seatThiefLogged.Count >= MaxSeatThiefAddresses)
        {
            _seatThiefLogged.Clear();
        }
        _seatThiefLogged.Add(address);
        return true;
    }

    private void RefuseClaim(ClientSession session)
    {
        if (NoteRefusal())
        {
            _log($"client {session.ConnectionId} from {session.Address} came for a place in '{LogText.Escape(session.AskedName)}' that is not held here; dropped");
        }
        Kick(session, RefusalCode.SeatUnknown, "no place is held here for this client");
    }

    private void ServeDirectory()
    {
        if (!_directory.IsShared)
        {
            return;
        }
        while (_directory.TryTakeResult(out var result))
        {
            if (_tickets.TryGetValue(result.Ticket, out var asker))
            {
                _answered.Add(asker);
            }
            Answer(result);
        }
        if (_answered.Count > 0)
        {
            // The answer has already waited for Redis: what it brings the client (the room, a failure) goes now rather
            // than at the next send. Only these frames: everyone else's wait for the send as before.
            foreach (var session in _answered)
            {
                if (_sessions.TryGetValue(session.ConnectionId, out var current) && current == session)
                {
                    SendFrame(session);
                }
                if (HoldFrames)
                {
                    _flushWanted ??= new int[Math.Max(1, _transport.Loops)];
                    Volatile.Write(ref _flushWanted[_transport.LoopOf(session.ConnectionId)], 1);
                }
            }
            _answered.Clear();
        }
        var now = _time.GetTimestamp();
        for (var i = _askingAgain.Count - 1; i >= 0; i--)
        {
            var session = _askingAgain[i];
            if (!session.WaitingForRoom || !IsLive(session))
            {
                _askingAgain.RemoveAt(i);
            }
            else if (now >= session.AskAgainAt)
            {
                _askingAgain.RemoveAt(i);
                session.WaitingForRoom = false;
                AskDirectory(session, MessageType.JoinRandom);
            }
        }
        if (now >= _nextReport)
        {
            _nextReport = now + Math.Max(1, _directory.ReportIntervalMs) * _time.TimestampFrequency / 1000;
            var rooms = new List<DirectoryRoom>(_rooms.Count);
            foreach (var room in _rooms)
            {
                rooms.Add(new DirectoryRoom(room.MatchKey, room.Name, room.MaxPlayers, room.IsOpen, room.Members.Count));
            }
            _directory.Report(_admitted, _admitted >= _settings.MaxPlayers || _rooms.Count >= _settings.MaxRooms, rooms);
        }
    }

    private bool IsLive(ClientSession session) =>
        _sessions.TryGetValue(session.ConnectionId, out var current) && current == session && session.Admitted;

    private bool IsClaiming(ClientSession session) =>
        session.Claiming && _sessions.TryGetValue(session.ConnectionId, out var current) && current == session && !_closing.Contains(session);

    private void AnswerClaim(ClientSession session, DirectoryResult result)
    {
        var live = IsClaiming(session);
        switch (result.Answer)
        {
            case DirectoryAnswer.Claimed:
                var room = FindRoom(session.MatchKey, result.RoomName);
                if (live && room is not null && room.HasSpace(_maxActor) && AdmitClaimed(session))
                {
                    if (!Join(session, room))
                    {
                        _directory.PlayerLeft(session.MatchKey, result.RoomName);
                    }
                    return;
                }
                _directory.PlayerLeft(session.MatchKey, result.RoomName);
                break;
            case DirectoryAnswer.ClaimedNew:
                if (live && _rooms.Count < _settings.MaxRooms && FindRoom(session.MatchKey, result.RoomName) is null && AdmitClaimed(session))
                {
                    CreateHere(session, result.RoomName, result.MaxPlayers, result.IsOpen);
                    return;
                }
                // The name was held for this room alone: free it.
                _directory.RoomClosed(session.MatchKey, result.RoomName);
                break;
            case DirectoryAnswer.WrongSecret:
                if (IsClaiming(session))
                {
                    RefuseWrongSecret(session);
                }
                return;
        }
        if (IsClaiming(session))
        {
            RefuseClaim(session);
        }
    }

    private void Answer(DirectoryResult result)
    {
        if (!_tickets.Remove(result.Ticket, out var session))
        {
            return;
        }
        var current = session.Ticket == result.Ticket;
        session.Ticket = 0;
        if (session.Claiming)
        {
            // A place taken for a client that has gone meanwhile is given back there.
            AnswerClaim(session, result);
            return;
        }
        var live = current && IsLive(session) && session.Room is null;
        switch (result.Answer)
        {
            case DirectoryAnswer.JoinHere or DirectoryAnswer.Claimed:
                var room = FindRoom(session.MatchKey, result.RoomName);
                if (live && room is not null && room.HasSpace(_maxActor))
                {
                    if (!Join(session, room))
                    {
                        _directory.PlayerLeft(session.MatchKey, result.RoomName);
                    }
                    return;
                }
                // The place the directory counted is not used.
                _directory.PlayerLeft(session.MatchKey, result.RoomName);
                if (live)
                {
                    SendFailure(session, MessageType.JoinRandomFailed, RoomFailure.NoMatchingRoom);
                }
                return;
            case DirectoryAnswer.JoinElsewhere or DirectoryAnswer.CreatedElsewhere:
                if (live && !_closing.Contains(session))
                {
                    _log($"{session.Describe()} is sent to {LogText.Escape(result.Address)}:{result.Port} for room '{LogText.Escape(result.RoomName)}'{(result.Answer == DirectoryAnswer.CreatedElsewhere ? ", made there" : "")}");
                    session.CreatorSeat = 0;
                    // With the disconnect, which leaves at once, instead of at the next send: the client is on its way sooner.
                    _closing.Add(session);
                    SendFrame(session);
                    Handshake.WriteRedirect(_out, result.Address, result.Port, result.RoomName, result.Seat, result.SeatSecret);
                    _transport.Disconnect(session.ConnectionId, _out.WrittenSpan);
                }
                return;
            case DirectoryAnswer.NoRoom:
                if (live)
                {
                    session.CreatorSeat = result.Seat;
                    SendFailure(session, MessageType.JoinRandomFailed, RoomFailure.NoMatchingRoom);
                }
                return;
            case DirectoryAnswer.Wait:
                if (live)
                {
                    session.WaitingForRoom = true;
                    session.AskAgainAt = _time.GetTimestamp() + AskAgainMs * _time.TimestampFrequency / 1000;
                    _askingAgain.Add(session);
                }
                return;
            case DirectoryAnswer.Created:
                session.CreatorSeat = 0;
                if (!live || _rooms.Count >= _settings.MaxRooms)
                {
                    _directory.RoomClosed(session.MatchKey, result.RoomName);
                    if (live)
                    {
                        SendFailure(session, MessageType.CreateRoomFailed, RoomFailure.RoomLimitReached);
                    }
                    return;
                }
                CreateHere(session, result.RoomName, session.AskedMaxPlayers, session.AskedOpen);
                return;
            case DirectoryAnswer.NameTaken:
                if (live)
                {
                    SendFailure(session, MessageType.CreateRoomFailed, RoomFailure.NameTaken);
                }
                return;
            case DirectoryAnswer.NotClaimed:
                if (live)
                {
                    SendFailure(session, MessageType.JoinRandomFailed, RoomFailure.NoMatchingRoom);
                }
                return;
            default:
                if (live)
                {
                    MatchWithoutDirectory(session);
                }
                return;
        }
    }

    /// <summary>Redis cannot be reached: players are matched on this process alone, and its rooms are listed once it is back.</summary>
    private void MatchWithoutDirectory(ClientSession session)
    {
        switch (session.Asked)
        {
            case MessageType.JoinRandom:
                JoinRandomHere(session);
                break;
            default:
                var name = session.AskedName.Length > 0 ? session.AskedName : $"room-{_fallbackTag}-{++_fallbackRooms}";
                if (FindRoom(session.MatchKey, name) is not null)
                {
                    SendFailure(session, MessageType.CreateRoomFailed, RoomFailure.NameTaken);
                    ForgetCreator(session);
                    return;
                }
                CreateHere(session, name, session.AskedMaxPlayers, session.AskedOpen);
                break;
        }
    }

    private void DirectoryPlayerLeft(ServerRoom room)
    {
        if (_directory.IsShared)
        {
            _directory.PlayerLeft(room.MatchKey, room.Name);
        }
    }

    private void DirectoryRoomClosed(ServerRoom room)
    {
        if (_directory.IsShared)
        {
            _directory.RoomClosed(room.MatchKey, room.Name);
        }
    }
}
