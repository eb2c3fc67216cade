namespace Game.World;

/// <summary>Where the older connector finds the player template: the path and the name, joined.</summary>
public static class InitServer_Settings
{
    public static string playerPathInResources = "PlexonForAndroid/";
    public static string playerPrefabName = "plexonPlayer";

    internal static void ResetForNewRun()
    {
        playerPathInResources = "PlexonForAndroid/";
        playerPrefabName = "plexonPlayer";
    }
}
