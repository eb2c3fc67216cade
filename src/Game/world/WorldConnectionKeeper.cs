namespace Game.World;

using System.Globalization;
using System.Text;
using Game.Chat;
using Game.Platform;
using Plexon;

/// <summary>
/// Puts the player back into a room when the connection drops without being asked to (the copy that hosted the
/// room has quit, or the server has gone). The player object stays meanwhile, detached from its dead view, and
/// plays on with its camera and wings while a notice says so; after a short wait a new world connector reconnects
/// (it keeps trying until a server answers) and announces the same player to the new room where it stands.
/// </summary>
public sealed class WorldConnectionKeeper : Component
{
    public const string ObjectName = "WorldConnectionKeeper";
    public const string ConnectorName = "InitServer";
    public const string LostLog = "The connection to the room was lost ({0}); reconnecting.";
    public const string BackLog = "Back in a room {0:0.00} s after the connection was lost (at {1:HH:mm:ss.fff} UTC).";
    public const string SeenLog = "Other players in sight again {0:0.00} s after the connection was lost (at {1:HH:mm:ss.fff} UTC).";

    /// <summary>
    /// Seconds before a new attempt, spread a little so that the players left behind do not all ask at the same
    /// moment; the server makes simultaneous random joins meet in one room, and only one copy can take the port.
    /// </summary>
    public static float MinDelay = 0.05f;
    public static float MaxDelay = 0.4f;

    /// <summary>The template the player was spawned from; the next connector spawns the same one when none was kept.</summary>
    public string playerPathInResources = "PlexonForAndroid/plexonPlayer";

    private PlexonRoomConnection? rooms;
    private Vector3 lastPosition;
    private bool hadPlayer;
    private float reconnectAt = -1f;
    private float lostAt = -1f;
    private float nextLook;
    private bool watchingForOthers;
    private SceneObject? connector;

    private static WorldConnectionKeeper? current;

    /// <summary>From a lost connection until the player is in a room again.</summary>
    public bool Reconnecting { get; private set; }

    /// <summary>The world's keeper is making the room again, its player kept: the world's GUI stays as in a room.</summary>
    public static bool KeepsPlayer => current is { IsRemoved: false, Reconnecting: true };

    /// <summary>Creates the keeper, and its notice, in the current scene unless it has them; a keeper there is told the room is back.</summary>
    internal static void Ensure(string playerPath)
    {
        if (SceneObject.Find(ObjectName) is { IsDestroyed: false } kept && kept.Get<WorldConnectionKeeper>() is { } keeper)
        {
            keeper.playerPathInResources = playerPath;
            keeper.Back();
            return;
        }
        var made = new SceneObject(ObjectName).Add<WorldConnectionKeeper>(k => k.playerPathInResources = playerPath);
        new SceneObject(ReconnectNotice.ObjectName).Add<ReconnectNotice>(n => n.keeper = made);
    }

    /// <summary>
    /// The kept player has been spawned again for the others: its pose goes at the next tick, its wings at their
    /// size now, and of what was queued while away only what still matters.
    /// </summary>
    internal static void Announced(CP_PA_W_PlayerControll player)
    {
        GlobalLevelVars.stringToSendBN = TrimOutageQueue(GlobalLevelVars.stringToSendBN);
        CP_PA_W_NetworkDataSender.SendPosAndRotRegular = true;
        if (player.windManager is { } wings && player.Get<PlexonViewComponent>() is { IsDetached: false } view)
        {
            view.RpcAllBuffered("InitWingsSize", wings.wingSize);
        }
    }

    /// <summary>
    /// The items queued while no room listened: chat lines all stay, of the rest (a gesture, the wings shown or
    /// hidden) only the last of each kind, and no pose, since a fresh one goes anyway.
    /// </summary>
    public static string TrimOutageQueue(string queue)
    {
        if (queue.Length == 0) return queue;
        var items = queue.Split('&', StringSplitOptions.RemoveEmptyEntries);
        var kept = new List<string>(items.Length);
        var lastOfKind = new Dictionary<string, int>();
        for (var i = 0; i < items.Length; i++)
        {
            var cut = items[i].IndexOf('%');
            if (cut < 0) continue;
            var kind = items[i][..cut];
            if (kind == Kind(CP_PA_W_DataSendTypes.PLAYER_POS_AND_EULER)) continue;
            if (kind == Kind(CP_PA_W_DataSendTypes.CHAT_STRING) || kind == Kind(CP_PA_W_DataSendTypes.CHAT_STRING_REPLACEMENT))
            {
                kept.Add(items[i]);
                continue;
            }
            // Shown and hidden are one state.
            if (kind == Kind(CP_PA_W_DataSendTypes.WINGS_OFF)) kind = Kind(CP_PA_W_DataSendTypes.WINGS_ON);
            if (lastOfKind.TryGetValue(kind, out var at)) kept[at] = "";
            lastOfKind[kind] = kept.Count;
            kept.Add(items[i]);
        }
        var text = new StringBuilder();
        foreach (var item in kept)
        {
            if (item.Length > 0) text.Append(item).Append('&');
        }
        return text.ToString();
    }

    protected override void OnEnabled()
    {
        rooms = GamePlatform.Rooms as PlexonRoomConnection;
        if (rooms is null) return;
        rooms.KeepsLocalObjects = true;
        rooms.Disconnected += OnDisconnected;
        current = this;
    }

    protected override void OnDisabled() => Unsubscribe();

    protected override void OnDestroyed() => Unsubscribe();

    protected override void OnFrame()
    {
        if (CP_PA_W_PlayerControll.Instance is { IsRemoved: false } player && !player.SceneObject.IsDestroyed)
        {
            lastPosition = player.Transform.Position;
            hadPlayer = true;
        }
        // Twenty looks a second, and not for ever in a room the player has to itself.
        if (watchingForOthers && !Reconnecting && GameClock.Now >= nextLook)
        {
            nextLook = GameClock.Now + 0.05f;
            if (OthersInSight())
            {
                watchingForOthers = false;
                Log.Info(string.Format(CultureInfo.InvariantCulture, SeenLog, GameClock.RealSinceStart - lostAt, DateTime.UtcNow));
            }
            else if (GameClock.RealSinceStart - lostAt > 60f)
            {
                watchingForOthers = false;
            }
        }
        if (reconnectAt < 0f || GameClock.Now < reconnectAt) return;
        reconnectAt = -1f;
        if (connector is { IsDestroyed: false }) return;
        connector = new SceneObject(ConnectorName);
        // The connector spawns within a few metres of its own position, so it starts just behind where the player stood.
        connector.Transform.Position = hadPlayer ? lastPosition - new Vector3(1.5f, 0f, 1.5f) : Transform.Position;
        connector.Add<CP_PA_W_InitServer>(c => c.playerPathInResources = playerPathInResources);
    }

    private void OnDisconnected(DisconnectCause cause, string message)
    {
        // The server came back as one that will never take this copy: the player flies on alone, told so by the
        // connector, and no room is being made again.
        if (PlexonRoomConnection.RefusesThisCopy(cause))
        {
            Reconnecting = false;
            return;
        }
        // A refusal (full, flooding) would only be refused again; a requested disconnect is a goodbye.
        if (cause is not (DisconnectCause.ConnectionLost or DisconnectCause.ServerShutdown or DisconnectCause.ServerClosedConnection or DisconnectCause.NetworkError)) return;
        if (connector is { IsDestroyed: false }) return;
        Log.Warning(string.Format(CultureInfo.InvariantCulture, LostLog, cause));
        Reconnecting = true;
        lostAt = GameClock.RealSinceStart;
        reconnectAt = GameClock.Now + Rng.Range(MinDelay, MaxDelay);
    }

    private void Back()
    {
        if (!Reconnecting) return;
        Reconnecting = false;
        watchingForOthers = true;
        Log.Info(string.Format(CultureInfo.InvariantCulture, BackLog, GameClock.RealSinceStart - lostAt, DateTime.UtcNow));
    }

    /// <summary>Another player's figure of the new room is drawn: its pose has come, and it is no fading one of the old.</summary>
    private static bool OthersInSight()
    {
        foreach (var other in SceneObject.FindComponents<CP_PA_W_PlayerControll>())
        {
            if (!other.IsLocal && other.PoseReceived && !other.SceneObject.IsDestroyed && other.Get<FadingFigure>() is null) return true;
        }
        return false;
    }

    private static string Kind(CP_PA_W_DataSendTypes type) => ((int)type).ToString(CultureInfo.InvariantCulture);

    private void Unsubscribe()
    {
        if (current == this) current = null;
        if (rooms is not null)
        {
            rooms.Disconnected -= OnDisconnected;
            rooms.KeepsLocalObjects = false;
        }
        rooms = null;
    }
}
