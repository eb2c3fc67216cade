namespace Game.Platform;

/// <summary>The game's view of its connection to the room service.</summary>
public interface IRoomConnection
{
    bool IsConnected { get; }

    /// <summary>In a room with (possibly) other players.</summary>
    bool InRoom { get; }

    /// <summary>Leaves the room and the service; harmless when not connected.</summary>
    void Disconnect();
}
