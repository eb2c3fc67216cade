namespace Plexon;

/// <summary>Why a join or a room creation did not happen.</summary>
public enum RoomFailure : byte
{
    NoMatchingRoom = 1,
    NameTaken = 2,
    RoomLimitReached = 3,
    AlreadyInRoom = 4,
    InvalidName = 5,
}
