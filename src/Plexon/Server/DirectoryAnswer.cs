namespace Plexon.Server;

/// <summary>What a shared directory answered to a request.</summary>
public enum DirectoryAnswer
{
    /// <summary>A place in a room held by this process was taken.</summary>
    JoinHere,
    /// <summary>A place was reserved in a room another process holds: the client goes there.</summary>
    JoinElsewhere,
    /// <summary>No room: the client is told so and creates one.</summary>
    NoRoom,
    /// <summary>Another client was just told there was none and is creating one: ask again shortly.</summary>
    Wait,
    Created,
    /// <summary>The room is reserved on a less loaded process, with a place for its creator: the client goes there.</summary>
    CreatedElsewhere,
    NameTaken,
    /// <summary>The reserved place was taken.</summary>
    Claimed,
    /// <summary>The reserved place was the creator's of a room reserved here: the room is to be made here now.</summary>
    ClaimedNew,
    /// <summary>No such reservation: it expired or never was.</summary>
    NotClaimed,
    /// <summary>The directory could not be reached in time.</summary>
    Unavailable,
    /// <summary>The place is held, but the secret shown is not its own: the place stays for its owner.</summary>
    WrongSecret,
}
