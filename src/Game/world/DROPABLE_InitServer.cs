/*
 * On start, hands this object's pose and the player template's path and name to the static fields
 * InitServer reads when it spawns, then starts the connection.
 */
namespace Game.World;

/// <summary>Starts the older connector from a scene, spawning near its own position.</summary>
public sealed class DROPABLE_InitServer : Component
{
    public string playerPathInResources = "PlexonForAndroid/";
    public string playerPrefabName = "plexonPlayer";

    protected override void OnStarted()
    {
        var p = Transform.Position;
        // The offset is only added, so the object marks the lowest corner of a 3 by 3 square.
        InitServer.PlayerInstPosition = new Vector3(Rng.Range(p.X, p.X + 3f), p.Y, Rng.Range(p.Z, p.Z + 3f));
        InitServer.PlayerInstEulersGlobal = Transform.EulerAngles;
        InitServer_Settings.playerPathInResources = playerPathInResources;
        InitServer_Settings.playerPrefabName = playerPrefabName;
        InitServer.Instance.ConnectToServerAndRoom();
    }
}
