namespace Plexon.Server;

/// <summary>An answer of the directory for the request with the same ticket.</summary>
/// <param name="RoomName">The room joined, created or reserved in.</param>
/// <param name="Address">For <see cref="DirectoryAnswer.JoinElsewhere"/>: the holder's public address and port.</param>
/// <param name="Seat">For <see cref="DirectoryAnswer.JoinElsewhere"/>: the reservation the client shows there.</param>
public readonly record struct DirectoryResult(long Ticket, DirectoryAnswer Answer, string RoomName = "", string Address = "", int Port = 0, long Seat = 0);
