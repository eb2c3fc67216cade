using Plexon.Protocol;

namespace Plexon.Server;

/// <summary>One connected client as the server keeps it.</summary>
internal sealed class ClientSession(int connectionId, string applicationId, string gameVersion)
{
    public const int LoggedDropsLimit = 8;

    public int ConnectionId { get; } = connectionId;
    public string ApplicationId { get; } = applicationId;
    public string GameVersion { get; } = gameVersion;

    /// <summary>Rooms are shared only by clients with the same key.</summary>
    public string MatchKey { get; } = applicationId + "\n" + gameVersion;

    public OutgoingFrame Outgoing { get; } = new();
    public bool Queued;

    public ServerRoom? Room;
    public int Actor;
    public int BufferedCalls;

    /// <summary>A random join waiting for the room another client was just told to create.</summary>
    public bool WaitingForRoom;

    public long WindowStart;
    public int WindowCount;
    public int FloodedWindows;
    public int LoggedDrops;

    public string Describe() => Room is null ? $"client {ConnectionId}" : $"client {ConnectionId} (actor {Actor} in '{Room.Name}')";
}
