using System.Globalization;
using System.Numerics;
using Plexon;
using Plexon.Protocol;

namespace Server.Bots;

/// <summary>
/// One bot: joins a random room (creating one when none is free), spawns a player and speaks the game's text
/// protocol: a pose item every tick, now and then a gesture and a wing-size call.
/// </summary>
internal sealed class BotPlayer : IViewObserver
{
    public const string Template = "PlexonForAndroid/plexonPlayer";
    private static readonly string[] Methods = ["ApplyGenre_RPC", "SetName", "InitWingsSize", "ChangeWingsSize"];

    private readonly ConnectionSettings _settings;
    private readonly string _gameVersion;
    private readonly int _roomSize;
    private readonly Random _random;
    private readonly Vector3 _centre;
    private readonly float _radius;
    private readonly float _speed;
    private NetworkView? _view;
    private long _reconnectAt;
    private long _nextEvent;
    private string _queued = "";

    public BotPlayer(int index, ConnectionSettings settings, string gameVersion, int rate, int roomSize, Action<string> log)
    {
        Index = index;
        _settings = settings;
        _gameVersion = gameVersion;
        _roomSize = roomSize;
        _random = new Random(index * 7919 + 1);
        _centre = new Vector3(_random.NextSingle() * 20 - 10, 2, _random.NextSingle() * 20 - 10);
        _radius = 2 + _random.NextSingle() * 4;
        _speed = 0.3f + _random.NextSingle() * 0.5f;
        Client = new PlexonClient(new PlexonClientOptions { SerializationRate = rate });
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

    public PlexonClient Client { get; }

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
        if (_view is not null && now >= _nextEvent)
        {
            _nextEvent = now + 8000 + _random.Next(8000);
            _queued += "0%3&";
            _view.Rpc("ChangeWingsSize", RpcTarget.All, 1f + _random.NextSingle());
        }
        Client.Service();
    }

    public void WriteView(PlexonWriter writer)
    {
        var t = Environment.TickCount64 / 1000f * _speed;
        var x = _centre.X + _radius * MathF.Cos(t);
        var z = _centre.Z + _radius * MathF.Sin(t);
        var yaw = (90 - t * 180 / MathF.PI) % 360;
        writer.WriteString($"{_queued}2%{F(x)}@{F(_centre.Y)}@{F(z)}@0@{F(yaw < 0 ? yaw + 360 : yaw)}@0&");
        _queued = "";
    }

    public void ReadView(ref PlexonReader reader)
    {
        reader.ReadString();
        ValuesReceived++;
    }

    private void OnJoinedRoom(Room room)
    {
        var position = _centre + new Vector3(_radius, 0, 0);
        _view = Client.Spawn(Template, position, Quaternion.Identity);
        _view.Observe(this);
        Answer(_view);
        _view.Rpc("ApplyGenre_RPC", RpcTarget.AllBuffered, Index % 2 == 0);
        _view.Rpc("SetName", RpcTarget.AllBuffered, $"Bot {Index}");
        _view.Rpc("InitWingsSize", RpcTarget.AllBuffered, 1f);
        _nextEvent = Environment.TickCount64 + _random.Next(8000);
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
