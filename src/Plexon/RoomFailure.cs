namespace Plexon;

/// <summary>Why a join or a room creation did not happen.</summary>
public enum RoomFailure : byte
{
    NoMatchingRoom = 1,
    NameTaken = 2,
    RoomLimitReached = 3,
    AlreadyInRoom = 4,
    InvalidName = 5,
    /// <summary>The room has handed out every actor number it can give view ids to.</summary>
    ActorLimitReached = 6,
    /// <summary>This client joined or created rooms too often; it may try again a little later.</summary>
    TooManyJoins = 7,
}
