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
}
