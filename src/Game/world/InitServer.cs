namespace Game.World;

using Engine.Gui;
using Game.Gui;
using Game.Gui.ScreenPersantage_v1f1;
using Game.Localisation;
using Game.Platform;
using Plexon;

/// <summary>
/// The older connector, and the object the chats ask whether the client is in a room. It connects, joins and spawns
/// only once <see cref="ConnectToServerAndRoom"/> has been called: the singleton the chats create in the world scene
/// only answers, so the world connector's player stays the only local one.
/// </summary>
public sealed class InitServer : Component
{
    public const string ObjectName = "Singletone_InitServer";

    private static InitServer? instance;

    public static Vector3 PlayerInstPosition;
    public static Vector3 PlayerInstEulersGlobal;
    public static SceneObject? player;

    public string connectInfo = "";
    public bool wasInited_NetworkDataHendler;

    private PlexonRoomConnection? rooms;

    public static InitServer Instance
    {
        get
        {
            // Reading the property creates the object when there is none, so even a caller that
            // only asks for Connected leaves one in the scene.
            if (instance is null || instance.IsRemoved || instance.SceneObject.IsDestroyed)
            {
                instance = new SceneObject(ObjectName).Add<InitServer>();
            }
            return instance;
        }
    }

    /// <summary>True while the client is in a room, or the world keeps its player while the room is made again.</summary>
    public bool Connected => GamePlatform.Rooms.InRoom || WorldConnectionKeeper.KeepsPlayer;

    /// <summary>True once this object connects and spawns, rather than only answering <see cref="Connected"/>.</summary>
    public bool IsConnector => rooms is not null;

    private static string CoOpVersion => AppInfo.IsDevelopmentBuild ? "dev" : "10";

    public void ConnectToServerAndRoom()
    {
        Log.Info("ConnectToServerAndRoom");
        if (rooms is null)
        {
            rooms = GamePlatform.RoomService;
            rooms.ConnectedToMaster += OnConnectedToMaster;
            rooms.JoinRandomFailed += OnJoinRandomFailed;
            rooms.JoinedRoom += OnJoinedRoom;
            rooms.Disconnected += OnDisconnected;
        }
        if (rooms.IsConnected)
        {
            rooms.JoinRandomRoom();
        }
        else
        {
            rooms.Connect();
            rooms.GameVersion = CoOpVersion;
        }
        connectInfo = LocalizationServ.initServer.CONNECTING;
    }

    public void DisconnectFromServerAndRoom()
    {
        connectInfo = LocalizationServ.initServer.PAUSE;
        // The pose is saved before disconnecting, so the next join spawns the player where it left
        // off; with no living player the earlier pose stays.
        if (player is { IsDestroyed: false } p)
        {
            PlayerInstPosition = p.Transform.Position;
            PlayerInstEulersGlobal = p.Transform.EulerAngles;
        }
        GamePlatform.Rooms.Disconnect();
    }

    internal static void ResetForNewRun()
    {
        instance = null;
        player = null;
        PlayerInstPosition = Vector3.Zero;
        PlayerInstEulersGlobal = Vector3.Zero;
    }

    protected override void OnGuiPass()
    {
        if (!IsConnector || GamePlatform.Rooms.InRoom) return;
        MySkin.Instance.Apply();
        ScreenPersentage.AdaptFontSize();
        Gui.Box(new Rect(0, 0, ScreenPersentage.PersentToPX(100), ScreenPersentage.PersentToPX(25)), connectInfo);
    }

    protected override void OnDestroyed()
    {
        if (rooms is null) return;
        rooms.ConnectedToMaster -= OnConnectedToMaster;
        rooms.JoinRandomFailed -= OnJoinRandomFailed;
        rooms.JoinedRoom -= OnJoinedRoom;
        rooms.Disconnected -= OnDisconnected;
        rooms = null;
    }

    private void OnConnectedToMaster() => rooms?.JoinRandomRoom();

    // The status box says why instead of "connecting" for ever; only a new call asks again.
    private void OnDisconnected(DisconnectCause cause, string message)
    {
        if (!PlexonRoomConnection.RefusesThisCopy(cause)) return;
        connectInfo = LocalizationServ.initServer.OTHER_VERSION;
        ServerRefusalNotice.LogRefusal(cause, message);
    }

    private void OnJoinRandomFailed()
    {
        Log.Info(CP_PA_W_InitServer.NoRandomRoomLog);
        rooms?.CreateRoom(null, 20);
    }

    private void OnJoinedRoom()
    {
        // Path and name are joined without a separator, so the path must end in one:
        // "PlexonForAndroid/" and "plexonPlayer" give "PlexonForAndroid/plexonPlayer".
        player = rooms?.Spawn(InitServer_Settings.playerPathInResources + InitServer_Settings.playerPrefabName,
            PlayerInstPosition, Euler.ToQuaternion(PlayerInstEulersGlobal));
        if (player is not null)
        {
            // EnergyBall compares the entering object's name with "Player", so under another name
            // the player could not collect blocks.
            player.Name = "Player";
            player.Tag = "Player";
        }
        // The flag belongs to this instance: later joins spawn again but skip the container.
        if (wasInited_NetworkDataHendler) return;
        wasInited_NetworkDataHendler = true;
        CP_PA_W_InitServer.EnsureDispatcherContainer();
    }
}
