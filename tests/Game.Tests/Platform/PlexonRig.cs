namespace Game.Tests.Platform;

using System.Diagnostics;
using Engine.Core;
using Engine.Resources;
using Engine.Settings;
using Game.Platform;
using Game.World;
using Game.Tests.Support;
using Plexon;
using Plexon.Server;

/// <summary>
/// A Plexon server on a loopback UDP port, the bots that talk to it through the raw client, and one headless game
/// whose stored settings name that server. Pumping runs game frames and services the bots until a condition holds.
/// </summary>
public sealed class PlexonRig : IDisposable
{
    public const string ProbeTemplate = "Tests/netPlayer";
    public static readonly TimeSpan Deadline = TimeSpan.FromSeconds(10);

    private readonly ServerHost _server;
    private readonly List<PlexonClient> _bots = new();

    /// <param name="connections">Above zero: the connections one address may hold (every bot comes from loopback).</param>
    public PlexonRig(int connections = 0)
    {
        var settings = new ServerSettings { BindAddress = "127.0.0.1", Port = 0, ApplicationIds = [PlexonRoomConnection.ApplicationId], StatusIntervalSeconds = 0, DisconnectTimeoutMs = 2000 };
        if (connections > 0) settings = settings with { MaxConnectionsPerAddress = connections };
        Assert.True(ServerHost.TryStart(settings, null, out var host));
        _server = host!;
        _server.StartBackground();
    }

    public int Port => _server.Port;

    public GameFixture? Game { get; private set; }

    public ConnectionSettings Settings => new() { ServerAddress = "127.0.0.1", Port = Port, ApplicationId = PlexonRoomConnection.ApplicationId };

    /// <summary>A game whose start scene holds what <paramref name="build"/> puts there, with the probe template registered.</summary>
    public GameFixture StartGame(Action build, bool development = false, Action<AssetLibrary>? assets = null)
    {
        var game = new TestGame()
            .With("Tests/net", () =>
            {
                StoredSettings.SetString(PlexonRoomConnection.ServerAddressKey, "127.0.0.1");
                StoredSettings.SetInt(PlexonRoomConnection.ServerPortKey, Port);
                build();
            })
            .WithAssets(a => a.Register(new Template(ProbeTemplate, () =>
            {
                var root = new SceneObject("netPlayer") { Tag = "remotePlayer" };
                root.Add<NetProbe>();
                return root;
            })));
        if (assets is not null) game.WithAssets(assets);
        Game = new GameFixture(game, startScene: "net", development: development);
        return Game;
    }

    /// <summary>A bot connected to the master with the given game version (the game's own by default).</summary>
    public PlexonClient Bot(string? version = null)
    {
        var bot = new PlexonClient(new PlexonClientOptions { DisconnectTimeoutMs = 2000 });
        _bots.Add(bot);
        bot.Connect(Settings, version ?? CP_PA_W_InitServer.RoomVersion);
        Pump(() => bot.IsConnected);
        return bot;
    }

    /// <summary>A bot in a random room, creating one when none is open.</summary>
    public PlexonClient BotInRoom(string? version = null)
    {
        var bot = Bot(version);
        bot.JoinRandomFailed += _ => bot.CreateRoom();
        bot.JoinRandomRoom();
        Pump(() => bot.InRoom);
        return bot;
    }

    public void Pump(Func<bool> until)
    {
        var clock = Stopwatch.StartNew();
        while (!until())
        {
            Assert.True(clock.Elapsed < Deadline, "not reached before the deadline");
            Game?.Host.RunFrame();
            foreach (var bot in _bots) bot.Service();
            Thread.Sleep(1);
        }
    }

    /// <summary>Keeps everything running for a while: for checking that something does not happen.</summary>
    public void PumpFor(TimeSpan span)
    {
        var clock = Stopwatch.StartNew();
        Pump(() => clock.Elapsed >= span);
    }

    public void Dispose()
    {
        Game?.Dispose();
        foreach (var bot in _bots) bot.Dispose();
        _server.Dispose();
    }
}
