namespace Game.Platform;

/// <summary>The one place through which the game reaches the room service and other outside services.</summary>
public static class GamePlatform
{
    public static IRoomConnection Rooms { get; set; } = new OfflineRoomConnection();

    /// <summary>The room service: installed as <see cref="Rooms"/> on first use, serviced every frame of this run.</summary>
    public static PlexonRoomConnection RoomService
    {
        get
        {
            if (Rooms is not PlexonRoomConnection connection)
            {
                connection = new PlexonRoomConnection();
                Rooms = connection;
            }
            connection.AttachTo(EngineRuntime.Current);
            return connection;
        }
    }

    internal static void ResetForNewRun()
    {
        (Rooms as IDisposable)?.Dispose();
        Rooms = new OfflineRoomConnection();
    }
}
