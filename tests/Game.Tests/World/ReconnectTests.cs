namespace Game.Tests.World;

using System.Diagnostics;
using Engine.Core;
using Engine.Resources;
using Engine.Settings;
using Game.Platform;
using Game.Tests.Platform;
using Game.Tests.Support;
using Game.World;
using Plexon.Server;

public sealed class ReconnectTests
{
    private const string PlayerTemplate = "Tests/keptPlayer";

    [Fact]
    public void ServerGoneAndBack_ThePlayerWalksOnMeanwhile_AndIsAnnouncedAgainWhereItStandsThen()
    {
        var server = StartServer(0);
        var port = server.Port;
        using var game = new GameFixture(new TestGame()
            .With("Tests/kept", () =>
            {
                StoredSettings.SetString(PlexonRoomConnection.ServerAddressKey, "127.0.0.1");
                StoredSettings.SetInt(PlexonRoomConnection.ServerPortKey, port);
                new SceneObject("World connector").Add<CP_PA_W_InitServer>(c => c.playerPathInResources = PlayerTemplate);
            })
            .WithAssets(a => a.Register(new Template(PlayerTemplate, () => ControllerTestPlayer.Build("keptPlayer", mine: null)))),
            startScene: "kept");
        var clock = Stopwatch.StartNew();
        void Pump(Func<bool> until)
        {
            while (!until())
            {
                Assert.True(clock.Elapsed < PlexonRig.Deadline, "not reached before the deadline");
                game.Host.RunFrame();
                Thread.Sleep(1);
            }
        }

        Pump(() => CP_PA_W_PlayerControll.Instance is not null && GamePlatform.Rooms.InRoom);
        var first = CP_PA_W_PlayerControll.Instance!;
        first.Transform.Position = new Vector3(20, 1, 30);
        game.Host.RunFrames(2);
        server.Dispose();
        Pump(() => !GamePlatform.Rooms.InRoom);
        var keeper = SceneObject.Find(WorldConnectionKeeper.ObjectName)!.Get<WorldConnectionKeeper>()!;
        Assert.True(keeper.Reconnecting);
        // Nobody answers for a while, and the player walks on meanwhile.
        game.Host.TouchDown(0, 100, 300);
        game.Host.RunFrames(30);
        game.Host.TouchUp(0);
        game.Host.RunFrame();
        var walked = first.Transform.Position;
        Assert.True(Vector3.Distance(new Vector3(20, 1, 30), walked) > 1f);
        using var again = StartServer(port);
        clock.Restart();
        Pump(() => GamePlatform.Rooms.InRoom && !keeper.Reconnecting);

        Assert.Same(first, CP_PA_W_PlayerControll.Instance);
        Assert.False(first.SceneObject.IsDestroyed);
        Assert.Single(SceneObject.FindComponents<CP_PA_W_PlayerControll>(), c => c.IsLocal);
        Assert.Single(SceneObject.FindComponents<WorldConnectionKeeper>());
        using var other = new Plexon.PlexonClient(new Plexon.PlexonClientOptions { DisconnectTimeoutMs = 2000 });
        other.JoinRandomFailed += _ => other.CreateRoom();
        other.ConnectedToMaster += () => other.JoinRandomRoom();
        other.Connect(new Plexon.ConnectionSettings { ServerAddress = "127.0.0.1", Port = port, ApplicationId = PlexonRoomConnection.ApplicationId }, CP_PA_W_InitServer.RoomVersion);
        clock.Restart();
        Pump(() =>
        {
            other.Service();
            return other.InRoom && other.Views.Count == 1;
        });
        Assert.True(Vector3.Distance(walked, other.Views.Single().Position) < 1e-3f);
        Assert.True(game.Host.Log.Contains(string.Format(System.Globalization.CultureInfo.InvariantCulture, WorldConnectionKeeper.LostLog, Plexon.DisconnectCause.ServerShutdown)));
    }

    [Fact]
    public void TwoServersNamed_TheOneWithTheRoomStops_ThePlayersMeetAgainThroughTheOther()
    {
        var first = StartServer(0);
        using var second = StartServer(0);
        // The one that goes is named first: the game does not wait on it again.
        var servers = $"127.0.0.1:{first.Port}, 127.0.0.1:{second.Port}";
        using var game = new GameFixture(new TestGame()
            .With("Tests/kept", () =>
            {
                StoredSettings.SetString(PlexonRoomConnection.ServerAddressKey, servers);
                new SceneObject("World connector").Add<CP_PA_W_InitServer>(c => c.playerPathInResources = PlayerTemplate);
            })
            .WithAssets(a => a.Register(new Template(PlayerTemplate, () => ControllerTestPlayer.Build("keptPlayer", mine: null)))),
            startScene: "kept");
        // A second copy of the game with the same setting, as the raw client.
        using var other = new Plexon.PlexonClient(new Plexon.PlexonClientOptions { DisconnectTimeoutMs = 2000 });
        var settings = new Plexon.ConnectionSettings { ServerAddress = servers, ApplicationId = PlexonRoomConnection.ApplicationId };
        other.ConnectedToMaster += () => other.JoinRandomRoom();
        other.JoinRandomFailed += _ => other.CreateRoom();
        other.Disconnected += (cause, _) =>
        {
            if (cause != Plexon.DisconnectCause.DisconnectCalled) other.Connect(settings, CP_PA_W_InitServer.RoomVersion);
        };
        var clock = Stopwatch.StartNew();
        void Pump(Func<bool> until)
        {
            while (!until())
            {
                Assert.True(clock.Elapsed < PlexonRig.Deadline, "not reached before the deadline");
                game.Host.RunFrame();
                other.Service();
                Thread.Sleep(1);
            }
        }

        Pump(() => CP_PA_W_PlayerControll.Instance is not null && GamePlatform.Rooms.InRoom);
        var before = CP_PA_W_PlayerControll.Instance!;
        other.Connect(settings, CP_PA_W_InitServer.RoomVersion);
        Pump(() => other.InRoom && other.Room!.PlayerCount == 2);
        Assert.Equal(2, first.Server.ClientCount);

        first.Dispose();
        clock.Restart();
        Pump(() => !GamePlatform.Rooms.InRoom);
        Pump(() => CP_PA_W_PlayerControll.Instance == before && GamePlatform.Rooms.InRoom && other.InRoom && other.Room!.PlayerCount == 2);
        Assert.Equal(2, second.Server.ClientCount);
    }

    [Theory]
    [InlineData("", "")]
    // Chat lines all go; a pose is dropped, as a fresh one goes anyway.
    [InlineData("3%hi&2%1@2@3@0@0@0&3%there&", "3%hi&3%there&")]
    // Of gestures and of the wings shown or hidden only the last counts, in its place.
    [InlineData("0%1&5%&0%2&6%&4%wave&", "0%2&6%&4%wave&")]
    [InlineData("6%&5%&", "5%&")]
    public void TheQueueOfAnOutage_KeepsChatAndTheLastState(string queued, string sent) =>
        Assert.Equal(sent, WorldConnectionKeeper.TrimOutageQueue(queued));

    private static ServerHost StartServer(int port)
    {
        var settings = new ServerSettings { BindAddress = "127.0.0.1", Port = port, ApplicationIds = [PlexonRoomConnection.ApplicationId], StatusIntervalSeconds = 0, DisconnectTimeoutMs = 2000 };
        Assert.True(ServerHost.TryStart(settings, null, out var host));
        // Pump never services the server, so it has to run by itself while the test thread loops.
        host!.StartBackground();
        return host;
    }
}
