namespace Game.Tests.World;

using System.Diagnostics;
using Engine.Core;
using Engine.Timing;
using Engine.Rendering;
using Engine.Resources;
using Engine.Settings;
using Game.Chat;
using Game.Localisation;
using Game.Platform;
using Game.Tests.Platform;
using Game.Tests.Support;
using Game.World;
using Plexon;
using Plexon.Server;

/// <summary>
/// Three players in one room; the one hosting it quits. The game plays on through the change and meets another copy
/// (a raw client here, doing what a game does) again in a room of the new host: each must see the other whole, with
/// its gender, name and wings.
/// </summary>
public sealed class HostChangeTests
{
    private const string PlayerTemplate = "Tests/hostPlayer";

    [Fact]
    public void HostQuits_ThePlayerPlaysOnUnderANotice_OthersFade_ThenItIsAnnouncedToTheNewHostsRoom_AndBothSeeEachOtherWhole()
    {
        var oldHost = StartServer(0);
        var port = oldHost.Port;
        using var game = new GameFixture(new TestGame()
            .With("Tests/hostChange", () =>
            {
                StoredSettings.SetString(PlexonRoomConnection.ServerAddressKey, "127.0.0.1");
                StoredSettings.SetInt(PlexonRoomConnection.ServerPortKey, port);
                new SceneObject("World connector").Add<CP_PA_W_InitServer>(c => c.playerPathInResources = PlayerTemplate);
            })
            .WithAssets(a => a.Register(new Template(PlayerTemplate, () => ControllerTestPlayer.Build("hostPlayer", mine: null, withBody: false)))),
            startScene: "hostChange");
        var clients = new List<PlexonClient>();
        var clock = Stopwatch.StartNew();
        void Pump(Func<bool> until)
        {
            clock.Restart();
            while (!until())
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), "not reached before the deadline");
                game.Host.RunFrame();
                foreach (var c in clients) c.Service();
                Thread.Sleep(1);
            }
        }
        PlexonClient Player(string name, Vector3 at)
        {
            var client = new PlexonClient(new PlexonClientOptions { DisconnectTimeoutMs = 2000 });
            clients.Add(client);
            client.JoinRandomFailed += _ => client.CreateRoom();
            client.ConnectedToMaster += () => client.JoinRandomRoom();
            client.JoinedRoom += _ =>
            {
                var view = client.Spawn(PlayerTemplate, at, Quaternion.Identity);
                view.Observe(new BotTextObserver { Value = $"2%{at.X}@{at.Y}@{at.Z}@0@0@0&" });
                view.Rpc("ApplyGenre_RPC", RpcTarget.AllBuffered, false);
                view.Rpc("InitWingsSize", RpcTarget.AllBuffered, 0.07f);
                view.Rpc("SetName", RpcTarget.AllBuffered, name);
            };
            client.Connect(new ConnectionSettings { ServerAddress = "127.0.0.1", Port = port, ApplicationId = PlexonRoomConnection.ApplicationId }, CP_PA_W_InitServer.RoomVersion);
            return client;
        }

        // The old host's own player, then the game, then the third copy.
        // The game's player is a man from its first spawn on, whatever an earlier test left.
        GlobalLevelVars.GenreIsMale = true;
        GlobalLevelVars.Name = "Max";
        using var anna = Player("Anna", new Vector3(1, 0, 1));
        Pump(() => anna.InRoom);
        EnterNameBase.Instance().NameWasEntered = true;
        Pump(() => CP_PA_W_PlayerControll.Instance is not null && GamePlatform.Rooms.InRoom);
        var first = CP_PA_W_PlayerControll.Instance!;
        var camera = first.cameraOfPlayerObj!;
        WingsManager.Instance!.curentForcesReserv = 30f;
        CP_PA_W_PlayerControll? AnnasCopy() => SceneObject.FindComponents<CP_PA_W_PlayerControll>()
            .SingleOrDefault(c => !c.IsLocal && c.name_text?.Get<TextMesh3D>()?.Text == "Anna");
        Pump(() => AnnasCopy() is { PoseReceived: true });
        var anna1 = AnnasCopy()!;
        game.Host.RunFrame();

        oldHost.Dispose();
        Pump(() => !GamePlatform.Rooms.InRoom);
        // The world plays on with the same player and camera under a notice; Anna's figure fades rather than vanishes.
        var fadeFrom = GameClock.Now;
        Assert.NotNull(anna1.Get<FadingFigure>());
        var wasFading = false;
        for (var i = 0; i < 60; i++)
        {
            game.Host.RunFrame();
            Thread.Sleep(1);
            Assert.Same(first, CP_PA_W_PlayerControll.Instance);
            Assert.True(first.IsLocal && camera.ActiveInHierarchy && !camera.IsDestroyed);
            Assert.NotEmpty(game.Host.Drawn.Cameras);
            Assert.NotEmpty(game.Host.Drawn.Meshes);
            Assert.Contains(game.Host.Drawn.Overlay, o => o.Text == LocalizationServ.initServer.RECONNECTING);
            // The chats draw as in a room.
            Assert.True(InitServer.Instance.Connected);
            if (!anna1.SceneObject.IsDestroyed && anna1.Get<FadingFigure>() is { Progress: > 0.2f and < 0.8f }) wasFading = true;
        }
        Assert.True(wasFading);
        Assert.True(anna1.SceneObject.IsDestroyed);
        Assert.True(GameClock.Now - fadeFrom >= FadingFigure.Seconds);
        // The new host is up and in its room before the game comes back; the game's player has not moved since.
        using var newHost = StartServer(port);
        var seen = new Seen();
        using var clara = Player("Clara", new Vector3(-2, 0, 3));
        clara.ViewSpawned += seen.Watch;
        Pump(() => clara.InRoom);
        Pump(() => GamePlatform.Rooms.InRoom && seen.Complete);
        game.Host.RunFrame();
        Assert.Same(first, CP_PA_W_PlayerControll.Instance);
        Assert.Single(SceneObject.FindComponents<CP_PA_W_PlayerControll>(), c => c.IsLocal);
        Assert.DoesNotContain(game.Host.Drawn.Overlay, o => o.Text == LocalizationServ.initServer.RECONNECTING);
        Assert.True(Vector3.Distance(first.Transform.Position, clara.Views.Single(v => !v.IsLocal).Position) < 1e-3f);

        // The rejoined player's wings go on with the energy they had (refilling a little while away), not a full reserve.
        Assert.InRange(WingsManager.Instance!.curentForcesReserv, 30f, 50f);
        Assert.Contains("ApplyGenre_RPC True", seen.Calls);
        Assert.Contains("SetName Max", seen.Calls);
        Assert.Contains("InitWingsSize 0.05", seen.Calls);
        Assert.Contains(seen.Poses.Received, t => t.Contains("2%", StringComparison.Ordinal));

        // And the game shows Clara whole: a woman with her name over her head and her wings at her size.
        CP_PA_W_PlayerControll? Copy() => SceneObject.FindComponents<CP_PA_W_PlayerControll>()
            .SingleOrDefault(c => !c.IsLocal && c.name_text?.Get<TextMesh3D>()?.Text == "Clara");
        Pump(() => Copy() is { PoseReceived: true });
        var copy = Copy()!;
        Assert.True(copy.Transform.FindChild("Female")!.SceneObject.ActiveSelf);
        Assert.False(copy.Transform.FindChild("Male")!.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(0.07f), copy.windManager!.wingLeft!.Transform.LocalScale);
        Assert.True(copy.windManager.wingLeft.Get<Renderer>()!.Enabled);
        Assert.True(copy.name_text!.Get<TextMesh3D>()!.Enabled);
    }

    /// <summary>What one client receives of the game's player: its calls and the texts of its view.</summary>
    private sealed class Seen
    {
        public List<string> Calls { get; } = new();
        public BotTextObserver Poses { get; } = new();

        public bool Complete => Calls.Count >= 3 && Poses.Received.Any(t => t.Contains("2%", StringComparison.Ordinal));

        public void Watch(NetworkView v)
        {
            if (v.IsLocal) return;
            v.Observe(Poses);
            v.RegisterRpc("ApplyGenre_RPC", c => Calls.Add("ApplyGenre_RPC " + c.GetBool(0)));
            v.RegisterRpc("SetName", c => Calls.Add("SetName " + c.GetString(0)));
            v.RegisterRpc("InitWingsSize", c => Calls.Add("InitWingsSize " + c.GetFloat(0).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
    }

    private static ServerHost StartServer(int port)
    {
        var settings = new ServerSettings { BindAddress = "127.0.0.1", Port = port, ApplicationIds = [PlexonRoomConnection.ApplicationId], StatusIntervalSeconds = 0, DisconnectTimeoutMs = 2000 };
        Assert.True(ServerHost.TryStart(settings, null, out var host));
        host!.StartBackground();
        return host;
    }
}
