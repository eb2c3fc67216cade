namespace Game.World;

using Game.Platform;

/// <summary>The older connector: the object the chats ask whether the client is in a room.</summary>
public sealed class InitServer : Component
{
    private static InitServer? instance;

    public static InitServer Instance
    {
        get
        {
            if (instance is null || instance.IsRemoved || instance.SceneObject.IsDestroyed)
            {
                instance = new SceneObject("Singletone_InitServer").Add<InitServer>();
            }
            return instance;
        }
    }

    /// <summary>True while the client is in a room.</summary>
    public bool Connected => GamePlatform.Rooms.InRoom;

    internal static void ResetForNewRun() => instance = null;
}
