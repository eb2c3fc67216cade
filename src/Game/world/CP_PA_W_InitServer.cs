namespace Game.World;

using Game.App;
using Game.Platform;
using Plexon;

/// <summary>
/// The world's connector: connects, joins a random room (creating one when none is free), spawns the local player
/// and the dispatcher's container, then removes itself. A server that will never take this copy (another protocol,
/// another application) ends it too: the player is told once and flies alone for the rest of the visit.
/// </summary>
public sealed class CP_PA_W_InitServer : Component
{
    public const string ContainerName = "PLEXON CONTAINER";
    public const string NoRandomRoomLog = "No random room available, so we create one.";

    /// <summary>
    /// The version the world's rooms match on, so that only copies that read each other's messages alike meet; the
    /// dedicated server's bots announce the same by default. Raised whenever the message layer changes.
    /// </summary>
    public const string RoomVersion = "10";

    public string playerPathInResources = "PlexonForAndroid/plexonPlayer";
    public bool connected;
    public SceneObject? player;

    private PlexonRoomConnection? rooms;
    private bool spawnDue;
    private readonly List<Vector3> standing = new();

    /// <summary>Creates the dispatcher's container unless the scene has one.</summary>
    internal static void EnsureDispatcherContainer()
    {
        if (SceneObject.Find(ContainerName) is { IsDestroyed: false }) return;
        new SceneObject(ContainerName).Add<CP_PA_W_NetworkDataHendler>();
    }

    protected override void OnEnabled()
    {
        rooms = GamePlatform.RoomService;
        rooms.JoinRandomFailed += OnJoinRandomFailed;
        rooms.JoinedRoom += OnJoinedRoom;
        rooms.Disconnected += OnDisconnected;
    }

    protected override void OnDisabled() => Unsubscribe();

    protected override void OnDestroyed() => Unsubscribe();

    protected override void OnFrame()
    {
        if (spawnDue)
        {
            spawnDue = false;
            SpawnPlayer();
            return;
        }
        if (connected) return;
        var service = GamePlatform.RoomService;
        if (!service.IsConnected)
        {
            if (ServerRefusalNotice.RefusedThisVisit)
            {
                SceneObject.Destroy();
                return;
            }
            service.GameVersion = RoomVersion;
            service.Connect();
            return;
        }
        service.JoinRandomRoom();
        connected = true;
    }

    // Asking again would only be refused again, at once and for ever. The player flies alone instead: the one kept
    // from the room before, or one made here that no room knows.
    private void OnDisconnected(DisconnectCause cause, string message)
    {
        if (!PlexonRoomConnection.RefusesThisCopy(cause) || SceneObject.IsDestroyed || rooms is not { } service) return;
        Unsubscribe();
        ServerRefusalNotice.Refused(cause, message);
        if (CP_PA_W_PlayerControll.Instance is not { IsRemoved: false } kept || kept.SceneObject.IsDestroyed)
        {
            player = service.SpawnAlone(playerPathInResources, SpawnSpots.Pick(Transform.Position, [], 0, Rng.Range), Quaternion.Identity);
            if (player is not null)
            {
                player.Name = "Player";
                player.Tag = "Player";
            }
        }
        SceneObject.Destroy();
    }

    private void OnJoinRandomFailed()
    {
        Log.Info(NoRandomRoomLog);
        rooms?.CreateRoom();
    }

    // The players already in the room arrive with the join, after it: the spawn waits for them to be there, while
    // the dispatcher must be there for the latest poses that come with them.
    private void OnJoinedRoom()
    {
        EnsureDispatcherContainer();
        spawnDue = true;
    }

    private void SpawnPlayer()
    {
        if (rooms is not { InRoom: true } service)
        {
            // Gone again before the spawn: start over.
            connected = false;
            return;
        }
        // The player kept through a lost connection is announced again as it stands: one local player, never two.
        if (service.AnnounceKept() > 0 && CP_PA_W_PlayerControll.Instance is { IsRemoved: false } kept && !kept.SceneObject.IsDestroyed)
        {
            player = kept.SceneObject;
            WorldConnectionKeeper.Announced(kept);
            WorldConnectionKeeper.Ensure(playerPathInResources);
            SceneObject.Destroy();
            return;
        }
        standing.Clear();
        foreach (var other in SceneObject.FindComponents<CP_PA_W_PlayerControll>())
        {
            if (!other.IsLocal && !other.SceneObject.IsDestroyed) standing.Add(other.Transform.Position);
        }
        var spawn = SpawnSpots.Pick(Transform.Position, standing, service.LocalActor, Rng.Range);
        player = service.Spawn(playerPathInResources, spawn, Quaternion.Identity);
        if (player is not null)
        {
            player.Name = "Player";
            player.Tag = "Player";
        }
        WorldConnectionKeeper.Ensure(playerPathInResources);
        SceneObject.Destroy();
    }

    private void Unsubscribe()
    {
        if (rooms is null) return;
        rooms.JoinRandomFailed -= OnJoinRandomFailed;
        rooms.JoinedRoom -= OnJoinedRoom;
        rooms.Disconnected -= OnDisconnected;
        rooms = null;
    }
}
