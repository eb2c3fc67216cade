namespace Plexon.Protocol;

/// <summary>Why the server refused or closed a connection; sent as the first byte of the close data.</summary>
internal enum RefusalCode : byte
{
    None = 0,
    WrongApplicationId = 1,
    ProtocolMismatch = 2,
    ServerFull = 3,
    MalformedHandshake = 4,
    Flooding = 5,
    ServerShutdown = 6,
    TooManyFromAddress = 7,
    HandshakeTimeout = 8,
    ServerBusy = 9,
    OversizedMessage = 10,
    SlowReader = 11,
    ProtocolViolation = 12,

    /// <summary>Not a refusal: the room is held by another process, whose address, port, room and held place follow.</summary>
    Redirect = 13,

    /// <summary>A redirected client's place is not held here (expired, taken, never was, or the directory cannot say).</summary>
    SeatUnknown = 14,
}
