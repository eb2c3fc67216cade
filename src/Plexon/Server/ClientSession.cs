using System.Net;
using Plexon.Protocol;

namespace Plexon.Server;

/// <summary>One connected client as the server keeps it.</summary>
internal sealed class ClientSession(int connectionId, IPAddress address, string applicationId, string gameVersion)
{
    public const int LoggedDropsLimit = 8;

    public int ConnectionId { get; } = connectionId;
    public IPAddress Address { get; } = address;
    public string ApplicationId { get; } = applicationId;
    public string GameVersion { get; } = gameVersion;

    /// <summary>The ids as they may be logged: a client chooses them.</summary>
    public string LoggedApplicationId { get; } = LogText.Escape(applicationId);
    public string LoggedGameVersion { get; } = LogText.Escape(gameVersion);

    /// <summary>Rooms are shared only by clients with the same key.</summary>
    public string MatchKey { get; } = applicationId + "\n" + gameVersion;

    /// <summary>Until the challenge comes back the client holds no player place and may send nothing else.</summary>
    public bool Admitted;
    public long Cookie;
    public long ConnectedAt;

    public OutgoingFrame Outgoing { get; } = new();

    /// <summary>View values bound for the client that a later one makes obsolete: sent unreliable, beside <see cref="Outgoing"/>.</summary>
    public OutgoingFrame Superseding { get; } = new();
    public bool Queued;

    /// <summary>Reliable data went to the client since its queue was last looked at.</summary>
    public bool SentReliable;

    /// <summary>The transport's loop that sends to the client.</summary>
    public int Loop;

    public ServerRoom? Room;
    public int Actor;
    public int BufferedCalls;
    public int Views;

    /// <summary>A random join waiting for the room another client was just told to create.</summary>
    public bool WaitingForRoom;

    public long WindowStart;
    public int WindowCount;
    public int FloodedWindows;
    public int LoggedDrops;

    /// <summary>The directory request this client waits on; 0 for none. Answers to any other ticket are stale.</summary>
    public long Ticket;
    /// <summary>What the client asked the directory for, kept until the answer comes.</summary>
    public MessageType Asked;
    public string AskedName = "";
    public int AskedMaxPlayers;
    public bool AskedOpen;
    /// <summary>A client sent by another process, not yet admitted: the place held for it stands in for the challenge.</summary>
    public bool Claiming;
    /// <summary>The seat of the answer that told this client to create a room.</summary>
    public long CreatorSeat;
    /// <summary>A random join that asks the directory again at this time, while another client creates a room.</summary>
    public long AskAgainAt;

    public long JoinWindowStart;
    public int JoinWindowCount;

    public string Describe() => Room is null ? $"client {ConnectionId}" : $"client {ConnectionId} (actor {Actor} in '{Room.LoggedName}')";
}
