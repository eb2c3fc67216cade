namespace Plexon.Server;

/// <summary>
/// Where the rooms of a world are found. The relay thread calls every member; none may block it: a shared directory
/// answers later, through <see cref="TryTakeResult"/>, which the relay loop drains at the end of each poll.
/// </summary>
public interface IRoomDirectory : IDisposable
{
    /// <summary>False: this process is the whole world and matches its own rooms on the relay thread, as it always has.</summary>
    bool IsShared { get; }

    /// <summary>How often the relay loop calls <see cref="Report"/>.</summary>
    int ReportIntervalMs { get; }

    /// <summary>A short account for the status line and the log.</summary>
    string Describe();

    /// <summary>Registers this process; <paramref name="publicAddress"/> and <paramref name="port"/> are where clients are sent to reach it.</summary>
    void Start(string publicAddress, int port);

    /// <summary>A free place in any open room of the match key, reserved for this client, or none.</summary>
    void RequestJoinRandom(long ticket, string matchKey);

    /// <summary>A new room, held here or, when another live process has fewer clients, reserved there; with an empty name the
    /// directory names it. <paramref name="creatorSeat"/>: the seat of the <see cref="DirectoryAnswer.NoRoom"/> that told this
    /// client to create, which the other joins wait on.</summary>
    void RequestCreate(long ticket, string matchKey, string name, int maxPlayers, bool isOpen, long creatorSeat);

    /// <summary>A client sent here by another process takes the place reserved for it: only with the place's secret, which
    /// only that client was given (<see cref="DirectoryResult.SeatSecret"/>); a wrong one leaves the place to its owner
    /// (<see cref="DirectoryAnswer.WrongSecret"/>).</summary>
    void RequestClaim(long ticket, string matchKey, string name, long seat, ReadOnlySpan<byte> secret);

    /// <summary>A player of a room held here left, or a place taken for it was not used.</summary>
    void PlayerLeft(string matchKey, string name);

    /// <summary>A room held here is gone.</summary>
    void RoomClosed(string matchKey, string name);

    /// <summary>This process's load and its rooms with their player counts, for the heartbeat; cheap, taken on the relay thread.
    /// <paramref name="full"/>: at its player or room limit, so no new room is placed here.</summary>
    void Report(int clients, bool full, IReadOnlyList<DirectoryRoom> rooms);

    bool TryTakeResult(out DirectoryResult result);
}
