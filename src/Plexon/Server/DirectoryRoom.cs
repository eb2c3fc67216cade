namespace Plexon.Server;

/// <summary>A room as the directory lists it.</summary>
public readonly record struct DirectoryRoom(string MatchKey, string Name, int MaxPlayers, bool IsOpen, int Players);
