namespace Game.Platform;

/// <summary>The one place through which the game reaches the room service and other outside services.</summary>
public static class GamePlatform
{
    public static IRoomConnection Rooms { get; set; } = new OfflineRoomConnection();

    internal static void ResetForNewRun() => Rooms = new OfflineRoomConnection();
}
