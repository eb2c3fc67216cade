namespace Plexon.Server;

/// <summary>An answer of the directory for the request with the same ticket.</summary>
/// <param name="RoomName">The room joined, created or reserved in.</param>
/// <param name="Address">For <see cref="DirectoryAnswer.JoinElsewhere"/> and <see cref="DirectoryAnswer.CreatedElsewhere"/>: the holder's public address and port.</param>
/// <param name="Seat">For those two: the reservation the client shows there.</param>
/// <param name="SeatSecret">With <paramref name="Seat"/>: the secret only its client may learn; the directory keeps a hash of it alone.</param>
/// <param name="MaxPlayers">For <see cref="DirectoryAnswer.ClaimedNew"/>: the room's limit and whether it is open, as its creator asked.</param>
public readonly record struct DirectoryResult(long Ticket, DirectoryAnswer Answer, string RoomName = "", string Address = "", int Port = 0, long Seat = 0,
    int MaxPlayers = 0, bool IsOpen = true, byte[]? SeatSecret = null);
