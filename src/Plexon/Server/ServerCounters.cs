namespace Plexon.Server;

/// <summary>Running totals since the server started; read on the server's thread, or as a rough figure elsewhere.</summary>
public sealed class ServerCounters
{
    public long MessagesIn;
    public long MessagesOut;

    /// <summary>Transport sends: one per recipient and poll, however many messages the frame holds.</summary>
    public long FramesOut;

    public long DroppedOversized;
    public long DroppedMalformed;
    public long DroppedForbidden;
    public long DroppedFlood;
    public long UnbufferedCalls;
    public long RefusedConnections;
    public long FloodDisconnects;

    /// <summary>Connections dropped for not answering the challenge in time.</summary>
    public long HandshakeTimeouts;

    /// <summary>Connections dropped for an oversized message.</summary>
    public long OversizedDisconnects;

    /// <summary>Calls on a view by a player who neither owns it nor was let by its owner.</summary>
    public long ForgedCalls;

    /// <summary>Spawns, values and buffered calls not kept because a player's or room's limit was reached.</summary>
    public long NotKept;

    public long RefusedJoins;

    /// <summary>Clients disconnected for not reading what they were sent.</summary>
    public long SlowDisconnects;

    /// <summary>Messages whose handling threw: the sender was disconnected, the others kept being served.</summary>
    public long HandlerFaults;

    /// <summary>Log lines about refusals left out to keep strangers from filling the log.</summary>
    public long UnloggedRefusals;

    /// <summary>Held places claimed without their secret (missing or wrong): refused, and the place kept for its owner.</summary>
    public long SeatClaimsWithoutSecret;

    public long Dropped => DroppedOversized + DroppedMalformed + DroppedForbidden + DroppedFlood;
}
