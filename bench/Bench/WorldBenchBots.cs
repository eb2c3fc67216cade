namespace Bench;

using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Game.Platform;
using Game.World;
using Plexon;
using Plexon.Protocol;

/// <summary>
/// Remote players for the world benchmark: bots in the game's room, each with a spawned player that flies a circle,
/// sends its pose at the tick rate and opens and closes its wings every few seconds. They run on their own thread.
/// </summary>
public sealed class WorldBenchBots : IDisposable
{
    private readonly List<(PlexonClient Client, TextValue Text)> _bots = new();
    private readonly ConnectionSettings _settings;
    private readonly Vector3 _centre;
    private Thread? _thread;
    private volatile bool _stop;
    private volatile int _wanted;

    public WorldBenchBots(int port, Vector3 centre)
    {
        _settings = new ConnectionSettings { ServerAddress = "127.0.0.1", Port = port, ApplicationId = PlexonRoomConnection.ApplicationId };
        _centre = centre;
    }

    public int InRoom { get; private set; }

    /// <summary>
    /// Brings the bots up to <paramref name="count"/> (never down), joining them one after another so that they all
    /// land in the room that already exists.
    /// </summary>
    public void Start(int count)
    {
        _wanted = Math.Max(_wanted, count);
        if (_thread is not null) return;
        _thread = new Thread(Run) { IsBackground = true, Name = "world bench bots" };
        _thread.Start();
    }

    private void Run()
    {
        var clock = Stopwatch.StartNew();
        while (!_stop)
        {
            if (_bots.Count < _wanted) Join(_bots.Count);
            var t = (float)clock.Elapsed.TotalSeconds;
            for (var i = 0; i < _bots.Count; i++)
            {
                _bots[i].Text.Value = Pose(i, t);
                _bots[i].Client.Service();
            }
            if (_bots.Count >= _wanted) Thread.Sleep(16);
        }
    }

    private void Join(int i)
    {
        var bot = new PlexonClient();
        bot.Connect(_settings, CP_PA_W_InitServer.RoomVersion);
        bot.JoinRandomFailed += _ => bot.CreateRoom();
        var text = new TextValue();
        var index = i;
        bot.JoinedRoom += _ =>
        {
            var view = bot.Spawn(PlayerTemplate, _centre, Quaternion.Identity);
            view.Observe(text);
            view.Rpc("ApplyGenre_RPC", RpcTarget.AllBuffered, index % 2 == 0);
            view.Rpc("SetName", RpcTarget.AllBuffered, "Bot" + index);
            view.Rpc("InitWingsSize", RpcTarget.AllBuffered, 0.05f + 0.03f * (index % 20));
        };
        var connected = false;
        var wait = Stopwatch.StartNew();
        while (!bot.InRoom && wait.Elapsed.TotalSeconds < 10)
        {
            if (!connected && bot.IsConnected)
            {
                connected = true;
                bot.JoinRandomRoom();
            }
            bot.Service();
            Thread.Sleep(2);
        }
        _bots.Add((bot, text));
        InRoom++;
    }

    private const string PlayerTemplate = "PlexonForAndroid/plexonPlayer";

    /// <summary>A pose on the bot's own circle; the wings open for three seconds in every five.</summary>
    private string Pose(int i, float t)
    {
        var angle = t * 0.4f + i * 0.31f;
        var radius = 6f + i * 0.8f;
        var p = _centre + new Vector3(MathF.Cos(angle) * radius, 3f + MathF.Sin(t + i), MathF.Sin(angle) * radius);
        var heading = (90f - angle * 180f / MathF.PI) % 360f;
        if (heading < 0) heading += 360f;
        var text = string.Create(CultureInfo.InvariantCulture, $"2%{p.X:0.###}@{p.Y:0.###}@{p.Z:0.###}@0@{heading:0.#}@0&");
        var phase = (t + i * 0.5f) % 5f;
        return phase < 3f ? text + "5%&" : text + "6%&";
    }

    public void Dispose()
    {
        _stop = true;
        _thread?.Join(2000);
        foreach (var (client, _) in _bots) client.Dispose();
    }

    /// <summary>The view value of a bot's player: the message text, written as the game writes its own.</summary>
    private sealed class TextValue : IViewObserver
    {
        public volatile string Value = "";

        public void WriteView(PlexonWriter writer) => writer.WriteString(Value);

        public void ReadView(ref PlexonReader reader) => reader.ReadString();
    }
}
