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

    public long Dropped => DroppedOversized + DroppedMalformed + DroppedForbidden + DroppedFlood;
}
