/*
 * Checks that the game gets its player back after the server holding its room goes away. Each test
 * starts real servers on the loopback address, names them in the stored settings before the
 * connector is created, and then drives everything from a local Pump loop that runs game frames
 * until a condition holds or the deadline passes. The servers run in the background, so the test
 * thread only has to advance the clients. One test brings a server back on the same port, the
 * other leaves a second server to move to.
 */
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
    public void ServerGoneAndBack_ThePlayerIsSpawnedAgainWhereItStood()
    {
        // Port 0 lets the system choose a free port; the number is read back so that the second
        // server can take the same one.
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
                // Checked before each frame, so a condition that never comes true fails the test
                // instead of hanging it.
                Assert.True(clock.Elapsed < PlexonRig.Deadline, "not reached before the deadline");
                game.Host.RunFrame();
                Thread.Sleep(1);
            }
        }

        Pump(() => CP_PA_W_PlayerControll.Instance is not null);
        var first = CP_PA_W_PlayerControll.Instance!;
        // The connector keeps its default position, so a player found near (20, 30) later was put
        // back where it stood and not spawned afresh beside the connector.
        first.Transform.Position = new Vector3(20, 1, 30);
        game.Host.RunFrames(2);
        server.Dispose();
        // The old player's destruction shows that the game has noticed the loss before any new
        // server appears.
        Pump(() => first.SceneObject.IsDestroyed);
        // Nobody answers for a while; then a server is back on the same port.
        game.Host.RunFrames(30);
        using var again = StartServer(port);
        // Pump reads this same clock, so restarting it gives the reconnection a full deadline of
        // its own.
        clock.Restart();
        // Comparing with the first player keeps the old instance from satisfying the wait.
        Pump(() => CP_PA_W_PlayerControll.Instance is { } p && p != first && GamePlatform.Rooms.InRoom);

        var position = CP_PA_W_PlayerControll.Instance!.Transform.Position;
        // Allows 1.6 units either way on each axis, so the return need not be exact.
        Assert.InRange(position.X, 18.4f, 21.6f);
        Assert.InRange(position.Z, 28.4f, 31.6f);
        // Reconnecting must not leave a second keeper behind.
        Assert.Single(SceneObject.FindComponents<WorldConnectionKeeper>());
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
        // Joining comes first and creating is the fallback, so whichever client reaches a server
        // first makes the room and the other can find it.
        other.ConnectedToMaster += () => other.JoinRandomRoom();
        other.JoinRandomFailed += _ => other.CreateRoom();
        other.Disconnected += (cause, _) =>
        {
            // A deliberate disconnect ends here; any other cause starts again with the whole
            // server list, as the first server may be the one lost.
            if (cause != Plexon.DisconnectCause.DisconnectCalled) other.Connect(settings, CP_PA_W_InitServer.RoomVersion);
        };
        var clock = Stopwatch.StartNew();
        void Pump(Func<bool> until)
        {
            while (!until())
            {
                Assert.True(clock.Elapsed < PlexonRig.Deadline, "not reached before the deadline");
                game.Host.RunFrame();
                // The raw client is not part of the game host, so it has to be serviced beside
                // each frame.
                other.Service();
                Thread.Sleep(1);
            }
        }

        Pump(() => CP_PA_W_PlayerControll.Instance is not null && GamePlatform.Rooms.InRoom);
        var before = CP_PA_W_PlayerControll.Instance!;
        // Connects only once the game is in its room, so that the random join has a room to find.
        other.Connect(settings, CP_PA_W_InitServer.RoomVersion);
        Pump(() => other.InRoom && other.Room!.PlayerCount == 2);
        // Both clients must be on the first server, or stopping it would not test the move for
        // both.
        Assert.Equal(2, first.Server.ClientCount);

        first.Dispose();
        clock.Restart();
        Pump(() => CP_PA_W_PlayerControll.Instance is { } p && p != before && GamePlatform.Rooms.InRoom && other.InRoom && other.Room!.PlayerCount == 2);
        Assert.Equal(2, second.Server.ClientCount);
    }

    private static ServerHost StartServer(int port)
    {
        var settings = new ServerSettings { BindAddress = "127.0.0.1", Port = port, ApplicationIds = [PlexonRoomConnection.ApplicationId], StatusIntervalSeconds = 0, DisconnectTimeoutMs = 2000 };
        Assert.True(ServerHost.TryStart(settings, null, out var host));
        // Pump never services the server, so it has to run by itself while the test thread loops.
        host!.StartBackground();
        return host;
    }
}
