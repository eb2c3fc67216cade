namespace Game.Platform;

/// <summary>The connection of a game that has not connected to any room service.</summary>
public sealed class OfflineRoomConnection : IRoomConnection
{
    public bool IsConnected => false;

    public bool InRoom => false;

    public void Disconnect()
    {
    }
}
