namespace Game.World;

using Game.Platform;
using Plexon;

/// <summary>
/// Puts the player back into a room when the connection drops without being asked to (the copy that hosted the
/// room has quit, or the server has gone): after a short wait a new world connector spawns the player where it
/// stood; the connector itself keeps trying until a server answers.
/// </summary>
public sealed class WorldConnectionKeeper : Component
{
    public const string ObjectName = "WorldConnectionKeeper";
    public const string ConnectorName = "InitServer";
    public const string LostLog = "The connection to the room was lost ({0}); reconnecting.";

    /// <summary>Seconds before a new attempt; spread so that the players left behind do not all host at once.</summary>
    public static float MinDelay = 0.5f;
    public static float MaxDelay = 2f;

    /// <summary>The template the player was spawned from; the next connector spawns the same one.</summary>
    public string playerPathInResources = "PlexonForAndroid/plexonPlayer";

    private PlexonRoomConnection? rooms;
    private Vector3 lastPosition;
    private bool hadPlayer;
    private WingsManager? wings;
    private float reserve;
    private float? reserveToGiveBack;
    private float reconnectAt = -1f;
    private SceneObject? connector;

    /// <summary>Creates the keeper in the current scene unless it has one.</summary>
    internal static void Ensure(string playerPath)
    {
        if (SceneObject.Find(ObjectName) is { IsDestroyed: false } kept && kept.Get<WorldConnectionKeeper>() is { } keeper)
        {
            keeper.playerPathInResources = playerPath;
            return;
        }
        new SceneObject(ObjectName).Add<WorldConnectionKeeper>(k => k.playerPathInResources = playerPath);
    }

    protected override void OnEnabled()
    {
        rooms = GamePlatform.Rooms as PlexonRoomConnection;
        if (rooms is not null) rooms.Disconnected += OnDisconnected;
    }

    protected override void OnDisabled() => Unsubscribe();

    protected override void OnDestroyed() => Unsubscribe();

    protected override void OnFrame()
    {
        if (CP_PA_W_PlayerControll.Instance is { IsRemoved: false } player && !player.SceneObject.IsDestroyed)
        {
            lastPosition = player.Transform.Position;
            hadPlayer = true;
            KeepReserve();
        }
        if (reconnectAt < 0f || GameClock.Now < reconnectAt) return;
        reconnectAt = -1f;
        if (connector is { IsDestroyed: false }) return;
        connector = new SceneObject(ConnectorName);
        // The connector spawns within a few metres of its own position, so it starts just behind where the player stood.
        connector.Transform.Position = hadPlayer ? lastPosition - new Vector3(1.5f, 0f, 1.5f) : Transform.Position;
        connector.Add<CP_PA_W_InitServer>(c => c.playerPathInResources = playerPathInResources);
    }

    private void OnDisconnected(DisconnectCause cause)
    {
        // A refusal (wrong version, full, flooding) would only be refused again; a requested disconnect is a goodbye.
        if (cause is not (DisconnectCause.ConnectionLost or DisconnectCause.ServerShutdown or DisconnectCause.ServerClosedConnection or DisconnectCause.NetworkError)) return;
        if (connector is { IsDestroyed: false }) return;
        Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, LostLog, cause));
        if (wings is not null) reserveToGiveBack = reserve;
        reconnectAt = GameClock.Now + Rng.Range(MinDelay, MaxDelay);
    }

    /// <summary>A host change is no rest: the new player's wings carry on with the energy the old ones had left.</summary>
    private void KeepReserve()
    {
        if (WingsManager.Instance is not { IsRemoved: false } current || current.SceneObject.IsDestroyed) return;
        if (current != wings && reserveToGiveBack is { } kept)
        {
            current.curentForcesReserv = Math.Min(kept, current.maxForcesReserv);
            reserveToGiveBack = null;
        }
        wings = current;
        reserve = current.curentForcesReserv;
    }

    private void Unsubscribe()
    {
        if (rooms is not null) rooms.Disconnected -= OnDisconnected;
        rooms = null;
    }
}
