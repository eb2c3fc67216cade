namespace Plexon.Protocol;

/// <summary>The first byte of every message. Client requests sit below 0x40, server messages above.</summary>
internal enum MessageType : byte
{
    JoinRandom = 0x01,
    CreateRoom = 0x02,
    LeaveRoom = 0x03,
    Spawn = 0x04,
    Destroy = 0x05,
    ViewData = 0x06,
    Rpc = 0x07,

    JoinRandomFailed = 0x41,
    CreateRoomFailed = 0x42,
    JoinedRoom = 0x43,
    LeftRoom = 0x44,
    PlayerEntered = 0x45,
    PlayerLeft = 0x46,
    Spawned = 0x47,
    Destroyed = 0x48,
    RelayedViewData = 0x49,
    RelayedRpc = 0x4A,

    /// <summary>Several server messages in order, each behind its length.</summary>
    Batch = 0x4B,
}
