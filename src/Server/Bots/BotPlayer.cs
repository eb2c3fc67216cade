using System.Globalization;
using System.Numerics;
using Game.Scenes;
using Plexon;
using Plexon.Protocol;

namespace Server.Bots;

/// <summary>
/// One bot: joins a random room (creating one when none is free) and plays there as a game does: spawns the player
/// template, announces its gender, wing size and name with the game's buffered calls, and sends the game's message
/// items: its pose at every tick, the wings opening and closing as it flies, a wave, a greeting and now and then a
/// chat line.
/// </summary>
internal sealed class BotPlayer : IViewObserver
{
    public const string Template = "PlexonForAndroid/plexonPlayer";
    private static readonly string[] Methods = ["ApplyGenre_RPC", "SetName", "InitWingsSize", "ChangeWingsSize"];

    private readonly ConnectionSettings _settings;
    private readonly string _gameVersion;
    private readonly int _roomSize;
    private readonly Random _random;
    private readonly BotWalker _walker;
    private NetworkView? _view;
    private long _reconnectAt;
    private long _lastUpdate;
    private long _greetAt;
    private long _nextChat;
    private string _queued = "";

    /// <summary>
    /// A server on this machine caps the connections of one address; each bot then speaks from a loopback address
    /// of its own (127.3.x.y), as players do from their own hosts. Towards another machine the bots share the
    /// machine's address, and that server's per-address cap must make room for them.
    /// </summary>
    internal static System.Net.IPAddress? LocalAddressFor(int index, string? serverAddress)
    {
        if (!System.Net.IPAddress.TryParse(serverAddress is null or "localhost" ? "127.0.0.1" : serverAddress, out var server)
            || server.AddressFamily != System.Net.Sockets.AddressFamily.InterNetwork || !System.Net.IPAddress.IsLoopback(server))
        {
            return null;
        }
        return new System.Net.IPAddress([127, 3, (byte)(index / 250 % 250), (byte)(index % 250 + 1)]);
    }

    public BotPlayer(int index, ConnectionSettings settings, string gameVersion, int rate, int roomSize, Action<string> log)
    {
        Index = index;
        _settings = settings;
        _gameVersion = gameVersion;
        _roomSize = roomSize;
        _random = new Random(index * 7919 + 1);
        Look = BotLook.For(index, _random);
        _walker = new BotWalker(IslandGround.Spawn + new Vector2(1.5f, 1.5f), _random, item => _queued += item);
        Client = new PlexonClient(new PlexonClientOptions
        {
            SerializationRate = rate,
            TransportFactory = () => new Plexon.Transport.LiteNetClientTransport(5000, LocalAddressFor(index, settings.ServerAddress)),
        });
        Client.ConnectedToMaster += () => Client.JoinRandomRoom();
        Client.JoinRandomFailed += _ => Client.CreateRoom(null, new RoomOptions { MaxPlayers = _roomSize });
        Client.JoinedRoom += OnJoinedRoom;
        Client.ViewSpawned += Answer;
        Client.Disconnected += (cause, _) =>
        {
            _view = null;
            if (cause != DisconnectCause.DisconnectCalled)
            {
                log($"bot {Index}: disconnected ({cause}); retrying in 2 s");
                _reconnectAt = Environment.TickCount64 + 2000;
            }
        };
        Client.Log += line => log($"bot {Index}: {line}");
    }

    public int Index { get; }

    public BotLook Look { get; }

    public PlexonClient Client { get; }

    /// <summary>The body as it was last sent.</summary>
    public BotWalker Body => _walker;

    public bool IsJoining => Client.State is ClientState.Connecting or ClientState.ConnectedToMaster or ClientState.JoiningRoom;

    public long ValuesReceived { get; private set; }

    public long CallsReceived { get; private set; }

    public void Start() => Client.Connect(_settings, _gameVersion);

    public void Update()
    {
        var now = Environment.TickCount64;
        if (Client.State == ClientState.Disconnected && _reconnectAt > 0 && now >= _reconnectAt)
        {
            _reconnectAt = 0;
            Start();
        }
        if (_view is not null)
        {
            // A stalled loop does not make the bot leap: at most a quarter of a second at once.
            _walker.Step(Math.Clamp((now - _lastUpdate) / 1000f, 0f, 0.25f));
            if (_greetAt > 0 && now >= _greetAt)
            {
                _greetAt = 0;
                _queued += "0%3&";
                Say(BotLines.Greeting(Look.SpeaksRussian));
            }
            else if (now >= _nextChat)
            {
                _nextChat = now + 25000 + _random.Next(45000);
                Say(BotLines.Any(Look.SpeaksRussian, _random));
            }
        }
        _lastUpdate = now;
        Client.Service();
    }

    /// <summary>The text of the next tick: the queued items, then the pose, as the game writes it.</summary>
    public string NextText()
    {
        var p = _walker.Position;
        var text = $"{_queued}2%{F(p.X)}@{F(p.Y)}@{F(p.Z)}@0@{F(_walker.Yaw)}@0&";
        _queued = "";
        return text;
    }

    public void WriteView(PlexonWriter writer) => writer.WriteString(NextText());

    public void ReadView(ref PlexonReader reader)
    {
        reader.ReadString();
        ValuesReceived++;
    }

    private void Say(string line) => _queued += "3%" + Look.Name + ": " + line + "&";

    private void OnJoinedRoom(Room room)
    {
        _view = Client.Spawn(Template, _walker.Position, Quaternion.Identity);
        _view.Observe(this);
        Answer(_view);
        _view.Rpc("ApplyGenre_RPC", RpcTarget.AllBuffered, Look.IsMale);
        _view.Rpc("InitWingsSize", RpcTarget.AllBuffered, Look.WingSize);
        _view.Rpc("SetName", RpcTarget.AllBuffered, Look.Name);
        var now = Environment.TickCount64;
        _lastUpdate = now;
        _greetAt = now + 1000 + _random.Next(2000);
        _nextChat = now + 25000 + _random.Next(45000);
    }

    private void Answer(NetworkView view)
    {
        foreach (var method in Methods)
        {
            view.RegisterRpc(method, _ => CallsReceived++);
        }
        if (!view.IsLocal)
        {
            view.Observe(this);
        }
    }

    private static string F(float value) => value.ToString("G7", CultureInfo.InvariantCulture);
}
