namespace Plexon.Server;

/// <summary>The single process's directory: its own room list is the whole world, matched on the relay thread.</summary>
public sealed class LocalRoomDirectory : IRoomDirectory
{
    public bool IsShared => false;

    /// <summary>
    /// The largest int, 2,147,483,647 ms or nearly 25 days, as Report does nothing here.
    /// </summary>
    public int ReportIntervalMs => int.MaxValue;

    public string Describe() => "directory local";

    public void Start(string publicAddress, int port)
    {
    }

    public void RequestJoinRandom(long ticket, string matchKey) => throw new NotSupportedException();

    public void RequestCreate(long ticket, string matchKey, string name, int maxPlayers, bool isOpen, long creatorSeat) => throw new NotSupportedException();

    public void RequestClaim(long ticket, string matchKey, string name, long seat, ReadOnlySpan<byte> secret) => throw new NotSupportedException();

    public void PlayerLeft(string matchKey, string name)
    {
    }

    public void RoomClosed(string matchKey, string name)
    {
    }

    public void Report(int clients, bool full, IReadOnlyList<DirectoryRoom> rooms)
    {
    }

    public bool TryTakeResult(out DirectoryResult result)
    {
        // Set only because an out parameter must be assigned; the false tells the caller there is
        // nothing to read.
        result = default;
        return false;
    }

    public void Dispose()
    {
    }
}
