namespace Game.Platform;

using System.Globalization;
using Engine.Hosting;
using Plexon;
using Plexon.Server;

/// <summary>
/// The game's connection to the Plexon room service. Serviced once per frame by the engine, on its thread, so every
/// callback, spawn and remote call below arrives there. Networked objects are engine templates registered under
/// their path; each copy, local or remote, gets a <see cref="PlexonViewComponent"/> on its root.
/// </summary>
public sealed class PlexonRoomConnection : IRoomConnection, IEngineSystem, IDisposable
{
    public const string ApplicationId = "vessa";

    /// <summary>
    /// Stored settings naming the server, or several separated by commas ("HOST", "HOST:PORT"), tried in turn and after a
    /// lost connection starting with the next; with no address the game hosts an embedded server on 127.0.0.1.
    /// </summary>
    public const string ServerAddressKey = "PlexonServerAddress";

    /// <summary>"--set server=HOST[:PORT],..." names the servers for one run, over the stored setting.</summary>
    public const string ServerOption = "server";

    public const string ServerPortKey = "PlexonServerPort";

    /// <summary>Longer lines of the room service's client are cut in the log.</summary>
    public const int MaxLoggedChars = 2000;

    private EngineRuntime? _runtime;

    public PlexonRoomConnection(PlexonClientOptions? options = null)
    {
        Client = new PlexonClient(options ?? new PlexonClientOptions());
        // The client's lines may carry a server's own words (why it refused, why it closed): one log line each,
        // whatever those words hold.
        Client.Log += line => _runtime?.Log.Info(LogText.Escape(line, MaxLoggedChars));
        Client.ConnectedToMaster += () => ConnectedToMaster?.Invoke();
        Client.JoinRandomFailed += _ => JoinRandomFailed?.Invoke();
        Client.JoinedRoom += _ => JoinedRoom?.Invoke();
        Client.PlayerEntered += actor => PlayerEntered?.Invoke(actor);
        Client.Disconnected += (cause, message) => Disconnected?.Invoke(cause, message);
        Client.ViewSpawned += OnViewSpawned;
        Client.ViewDestroyed += OnViewDestroyed;
    }

    public event Action? ConnectedToMaster;

    public event Action? JoinRandomFailed;

    public event Action? JoinedRoom;

    /// <summary>Another player has come into the room (its actor number).</summary>
    public event Action<int>? PlayerEntered;

    /// <summary>
    /// The connection has ended, asked for or not; with the server's own words when it gave any (outside text, to be
    /// escaped before it is logged or shown).
    /// </summary>
    public event Action<DisconnectCause, string>? Disconnected;

    /// <summary>
    /// The server will not take this copy of the game however often it asks: it speaks another protocol or serves
    /// another application. Only a different copy (or server) cures it.
    /// </summary>
    public static bool RefusesThisCopy(DisconnectCause cause) =>
        cause is DisconnectCause.ProtocolMismatch or DisconnectCause.WrongApplicationId;

    public PlexonClient Client { get; }

    public bool IsConnected => Client.IsConnected;

    public bool InRoom => Client.InRoom;

    /// <summary>Sent with the next connection; clients meet only clients of the same version.</summary>
    public string GameVersion
    {
        get => Client.GameVersion;
        set => Client.GameVersion = value;
    }

    public int LocalActor => Client.LocalActor;

    /// <summary>The connection settings kept in the stored settings.</summary>
    public static ConnectionSettings StoredConnectionSettings()
    {
        var port = StoredSettings.GetInt(ServerPortKey, PlexonInfo.DefaultPort);
        return new ConnectionSettings
        {
            ServerAddress = (AppInfo.Options.Extra.TryGetValue(ServerOption, out var listed) ? listed : StoredSettings.GetString(ServerAddressKey, "")).Trim(),
            Port = port is > 0 and <= ushort.MaxValue ? port : PlexonInfo.DefaultPort,
            ApplicationId = ApplicationId,
        };
    }

    /// <summary>Starts connecting with the stored settings; ignored (false) unless disconnected.</summary>
    public bool Connect() => Client.Connect(StoredConnectionSettings());

    public bool JoinRandomRoom() => Client.JoinRandomRoom();

    /// <summary>Creates a room and joins it; no name lets the service name it, 0 players sets no limit.</summary>
    public bool CreateRoom(string? name = null, int maxPlayers = 0) =>
        Client.CreateRoom(name, new RoomOptions { MaxPlayers = maxPlayers });

    /// <summary>
    /// Spawns the template registered at <paramref name="templatePath"/> as a networked object: the local copy is
    /// returned; the others appear on every peer. Null (logged) outside a room or when no such template exists.
    /// </summary>
    public SceneObject? Spawn(string templatePath, Vector3 position, Quaternion rotation)
    {
        if (!InRoom)
        {
            Log.Warning($"PlexonRoomConnection: '{templatePath}' is not spawned: not in a room");
            return null;
        }
        var template = FindTemplate(templatePath);
        if (template is null) return null;
        var view = Client.Spawn(templatePath, position, rotation);
        return Instantiate(template, view);
    }

    /// <summary>
    /// The template's object as this client's own, known to no room: for playing alone where no server will have
    /// this copy. Null (logged) when no such template exists.
    /// </summary>
    public SceneObject? SpawnAlone(string templatePath, Vector3 position, Quaternion rotation)
    {
        var template = FindTemplate(templatePath);
        if (template is null) return null;
        var alone = new Template(template.Name, () =>
        {
            var root = template.Instantiate(position, rotation);
            root.Add<PlexonViewComponent>(c => c.BindAlone(templatePath, this));
            return root;
        });
        return alone.Instantiate();
    }

    public void Disconnect() => Client.Disconnect();

    /// <summary>
    /// When the connection is lost without being asked to, local objects stay (detached, see
    /// <see cref="PlexonViewComponent.IsDetached"/>) to be announced again with <see cref="AnnounceKept"/>, and the
    /// others' copies fade out. Off: all go with the connection.
    /// </summary>
    public bool KeepsLocalObjects { get; set; }

    /// <summary>
    /// Spawns every detached local object again in this room where it stands now, with its buffered calls; returns
    /// how many. The object stays the same scene object.
    /// </summary>
    public int AnnounceKept()
    {
        if (!InRoom) return 0;
        var count = 0;
        foreach (var component in SceneObject.FindComponents<PlexonViewComponent>(includeInactive: true))
        {
            if (!component.IsDetached || component.SceneObject.IsDestroyed) continue;
            var root = component.Transform;
            component.Rebind(Client.Spawn(component.TemplatePath, root.Position, root.Rotation));
            count++;
        }
        return count;
    }

    /// <summary>Joins the engine loop of <paramref name="runtime"/>; once per run.</summary>
    internal void AttachTo(EngineRuntime runtime)
    {
        if (_runtime is not null) return;
        _runtime = runtime;
        runtime.AddSystem(this);
    }

    void IEngineSystem.BeginFrame() => Client.Service();

    void IEngineSystem.Shutdown() => Dispose();

    public void Dispose() => Client.Dispose();

    private void OnViewSpawned(NetworkView view)
    {
        var template = FindTemplate(view.TemplatePath);
        if (template is not null) Instantiate(template, view);
    }

    private void OnViewDestroyed(NetworkView view)
    {
        if (view.Tag is not PlexonViewComponent component) return;
        view.Tag = null;
        if (KeepsLocalObjects && Client.ClosingCause is { } cause && cause != DisconnectCause.DisconnectCalled)
        {
            // The server went, not the players: ours plays on, the others fade while the room is made again.
            if (component.IsMine)
            {
                component.Detach();
                return;
            }
            component.Unbind();
            if (!component.IsRemoved && !component.SceneObject.IsDestroyed) FadingFigure.Start(component.SceneObject);
            return;
        }
        component.Unbind();
        if (!component.IsRemoved && !component.SceneObject.IsDestroyed) component.SceneObject.Destroy();
    }

    private SceneObject Instantiate(Template template, NetworkView view)
    {
        // An outer build defers the copy's creation callbacks until the view component is on it.
        var bound = new Template(template.Name, () =>
        {
            var root = template.Instantiate(view.Position, view.Rotation);
            root.Add<PlexonViewComponent>(c => c.Bind(view, this));
            return root;
        });
        return bound.Instantiate();
    }

    private static Template? FindTemplate(string path)
    {
        if (Assets.Exists(path) && Assets.Load<Template>(path) is { } template) return template;
        Log.Error(string.Format(CultureInfo.InvariantCulture, "PlexonRoomConnection: no networked template at '{0}'", path));
        return null;
    }
}
