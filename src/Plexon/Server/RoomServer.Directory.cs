using Plexon.Protocol;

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
    private readonly string _fallbackTag = Guid.NewGuid().ToString("N")[..6];
    private long _nextTicket;
    private long _nextReport;
    private int _fallbackRooms;

    public IRoomDirectory Directory => _directory;

    /// <summary>Clients whose room request the directory has still to answer.</summary>
    public int DirectoryRequests => _tickets.Count;

    private void AskDirectory(ClientSession session, MessageType what, long seat = 0)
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
            case MessageType.CreateRoom:
                _directory.RequestCreate(ticket, session.MatchKey, session.AskedName, session.AskedMaxPlayers, session.AskedOpen, session.CreatorSeat);
                break;
            default:
                _directory.RequestClaim(ticket, session.MatchKey, session.AskedName, seat);
                break;
        }
    }

    private bool JoinRoom(ClientSession session, ref PlexonReader reader)
    {
        if (!reader.TryReadString(out var name) || !reader.TryReadInt64(out var seat) || !reader.IsAtEnd)
        {
            return false;
        }
        if (session.Room is not null)
        {
            SendFailure(session, MessageType.JoinRandomFailed, RoomFailure.AlreadyInRoom);
            return true;
        }
        if (session.WaitingForRoom || session.Ticket != 0 || !MayJoin(session, MessageType.JoinRandomFailed))
        {
            return true;
        }
        // Only a seat the directory reserved opens a room by name: a closed room stays closed to strangers.
        if (!_directory.IsShared || FindRoom(session.MatchKey, name) is null)
        {
            SendFailure(session, MessageType.JoinRandomFailed, RoomFailure.NoMatchingRoom);
            return true;
        }
        session.AskedName = name;
        AskDirectory(session, MessageType.JoinRoom, seat);
        return true;
    }

    private void ServeDirectory()
    {
        if (!_directory.IsShared)
        {
            return;
        }
        while (_directory.TryTakeResult(out var result))
        {
            Answer(result);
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
            _nextReport = now + Math.Max(1, _settings.DirectoryEntryMs / 3) * _time.TimestampFrequency / 1000;
            var rooms = new List<DirectoryRoom>(_rooms.Count);
            foreach (var room in _rooms)
            {
                rooms.Add(new DirectoryRoom(room.MatchKey, room.Name, room.MaxPlayers, room.IsOpen, room.Members.Count));
            }
            _directory.Report(_admitted, rooms);
        }
    }

    private bool IsLive(ClientSession session) =>
        _sessions.TryGetValue(session.ConnectionId, out var current) && current == session && session.Admitted;

    private void Answer(DirectoryResult result)
    {
        if (!_tickets.Remove(result.Ticket, out var session))
        {
            return;
        }
        var live = session.Ticket == result.Ticket && IsLive(session) && session.Room is null;
        session.Ticket = 0;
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
            case DirectoryAnswer.JoinElsewhere:
                if (live)
                {
                    _out.Clear();
                    _out.WriteByte((byte)MessageType.Redirect);
                    _out.WriteString(result.Address);
                    _out.WriteVarUInt((uint)result.Port);
                    _out.WriteString(result.RoomName);
                    _out.WriteInt64(result.Seat);
                    Send(session, _out.WrittenSpan);
                    _log($"{session.Describe()} is sent to {LogText.Escape(result.Address)}:{result.Port} for room '{LogText.Escape(result.RoomName)}'");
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
            case MessageType.CreateRoom:
                var name = session.AskedName.Length > 0 ? session.AskedName : $"room-{_fallbackTag}-{++_fallbackRooms}";
                if (FindRoom(session.MatchKey, name) is not null)
                {
                    SendFailure(session, MessageType.CreateRoomFailed, RoomFailure.NameTaken);
                    ForgetCreator(session);
                    return;
                }
                CreateHere(session, name, session.AskedMaxPlayers, session.AskedOpen);
                break;
            default:
                // A seat cannot be checked now, and a room is not opened by name without one.
                SendFailure(session, MessageType.JoinRandomFailed, RoomFailure.NoMatchingRoom);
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
