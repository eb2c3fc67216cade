namespace Plexon;

/// <summary>How a new room is set up.</summary>
public sealed class RoomOptions
{
    /// <summary>Most players the room admits; 0 sets no limit.</summary>
    public int MaxPlayers { get; set; }

    /// <summary>A closed room is never chosen by a random join.</summary>
    public bool IsOpen { get; set; } = true;
}
