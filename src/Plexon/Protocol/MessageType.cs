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

    /// <summary>The owner of a view lets anyone call one of its methods.</summary>
    OpenRpc = 0x08,

    /// <summary>The client returns the server's challenge: only then does it hold a place.</summary>
    ChallengeAnswer = 0x09,

    /// <summary>
    /// View data that carries every value of the view, so a later one makes it obsolete: it travels unreliable and
    /// sequenced both ways, and the server relays it as <see cref="RelayedViewData"/>.
    /// </summary>
    ViewValues = 0x0B,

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

    /// <summary>The first message to a new connection: a cookie the client must send back.</summary>
    Challenge = 0x4C,

    /// <summary>The challenge was answered: the client is connected to the master.</summary>
    Welcome = 0x4D,
}
