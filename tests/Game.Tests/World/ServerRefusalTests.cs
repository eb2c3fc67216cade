namespace Game.Tests.World;

using System.Diagnostics;
using System.Globalization;
using System.Net;
using Engine.Application;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.Resources;
using Engine.Settings;
using Engine.Timing;
using Game.App;
using Game.Localisation;
using Game.Platform;
using Game.Scenes;
using Game.Tests.Gui;
using Game.Tests.Platform;
using Game.Tests.Support;
using Game.World;
using Plexon;
using Plexon.Protocol;
using Plexon.Server;
using Plexon.Transport;
using EnCurentGUI = Game.World.CP_PA_W_ExampleGUI.EnCurentGUI;

/// <summary>
/// A room server that will never take this copy of the game: the world asks once, says why on its notice plate and
/// lets the player play on; a server that is only full is asked again as before.
/// </summary>
public sealed class ServerRefusalTests
{
    public enum Refusal
    {
        /// <summary>A server of another protocol version, which this build cannot run: its refusal, word for word.</summary>
        OtherProtocol,
        /// <summary>Our server, serving another application.</summary>
        OtherApplication,
        /// <summary>Our server, full: curable by waiting.</summary>
        Full,
    }

    private const string NewerServersWords = "protocol 5 is not this server's 6";

    [Theory]
    [InlineData(Refusal.OtherProtocol, DisconnectCause.ProtocolMismatch)]
    [InlineData(Refusal.OtherApplication, DisconnectCause.WrongApplicationId)]
    public void ServerRefusesThisCopy_TheWorldAsksOnce_LogsWhy_AndShowsTheNoticeUntilItFades(Refusal refusal, DisconnectCause cause)
    {
        using var server = new RefusingServer(refusal);
        using var game = World(server.Port, 1280, 720, SystemLanguage.English);
        // The room service's own line says the refusal has come; then a second of frames in which nothing may ask.
        server.Pump(game, () => game.Host.Log.Contains("the server refused the connection"));
        server.PumpFor(game, TimeSpan.FromSeconds(1));

        Assert.Equal(1, server.Attempts);
        Assert.Empty(SceneObject.FindComponents<CP_PA_W_InitServer>(includeInactive: true));
        var said = Assert.Single(game.Host.Log.Recent, e => e.Text.Contains("refuses this copy", StringComparison.Ordinal)).Text;
        Assert.Contains(cause.ToString(), said, StringComparison.Ordinal);
        Assert.Contains(refusal == Refusal.OtherProtocol ? NewerServersWords : "wrong application id", said, StringComparison.Ordinal);

        // The player names the character at leisure: the notice waits on the name entry.
        var notice = Notice();
        game.Host.RunSeconds(ServerRefusalNotice.ShowSeconds + ServerRefusalNotice.FadeSeconds + 1);
        Assert.True(notice.Showing);
        Assert.Contains("The server runs another version of Vessa.", game.Host.Drawn.Texts());
        game.Host.TapKey(Key.Enter);
        game.Host.RunFrames(2);
        Assert.Equal(EnCurentGUI.GAME_GUI, CP_PA_W_ExampleGUI.Instance!.enCurentGUI);
        Assert.True(notice.Showing);
        // Meanwhile the player has a body of its own, which no room knows, and walks about in the world.
        var alone = Assert.Single(SceneObject.FindAllWithTag("Player"));
        Assert.Same(alone, CP_PA_W_PlayerControll.Instance?.SceneObject);
        Assert.True(CP_PA_W_PlayerControll.Instance!.IsLocal);
        Assert.True(alone.GetInChildren<Camera>() is { Enabled: true } camera && camera.SceneObject.ActiveInHierarchy);
        var stood = alone.Transform.Position;
        game.Host.TouchDown(0, 100, 300);
        game.Host.RunFrames(30);
        game.Host.TouchUp(0);
        game.Host.RunFrame();
        Assert.True(Vector3.Distance(stood, alone.Transform.Position) > 1f);
        // Then it goes by itself after a while of play, and nobody asks the server again.
        game.Host.RunSeconds(ServerRefusalNotice.ShowSeconds + ServerRefusalNotice.FadeSeconds + 0.1);
        Assert.False(notice.Showing);
        Assert.DoesNotContain("The server runs another version of Vessa.", game.Host.Drawn.Texts());
        server.PumpFor(game, TimeSpan.FromMilliseconds(300));
        Assert.Equal(1, server.Attempts);
    }

    [Fact]
    public void RefusingServersWords_GoIntoTheLogAsOneLineEach_SoTheyCannotForgeAnother()
    {
        using var server = new RefusingServer(Refusal.OtherProtocol, NewerServersWords + "\n[   1.000] INFO  Back in a room\u2028again");
        using var game = World(server.Port, 1280, 720, SystemLanguage.English);
        server.Pump(game, () => game.Host.Log.Contains("refuses this copy"));

        var told = game.Host.Log.Recent.Where(e => e.Text.Contains(NewerServersWords, StringComparison.Ordinal)).ToList();
        // The room service's own line of the refusal, and the world's.
        Assert.Equal(2, told.Count);
        Assert.All(told, e =>
        {
            Assert.DoesNotContain('\n', e.Text);
            Assert.DoesNotContain('\u2028', e.Text);
            Assert.Contains(@"\n[   1.000]", e.Text, StringComparison.Ordinal);
        });
    }

    [Fact]
    public void NextVisitToTheWorld_AsksOnceAgain()
    {
        using var server = new RefusingServer(Refusal.OtherApplication);
        using var game = World(server.Port, 1280, 720, SystemLanguage.English);
        server.Pump(game, () => ServerRefusalNotice.RefusedThisVisit);
        SceneLoader.LoadScene("winds_replacement");
        server.Pump(game, () => game.ActiveScene == "winds_replacement" && ServerRefusalNotice.RefusedThisVisit);
        server.PumpFor(game, TimeSpan.FromMilliseconds(500));

        Assert.Equal(2, server.Attempts);
        Assert.True(Notice().Showing);
        Assert.Single(SceneObject.FindAllWithTag("Player"));
    }

    [Fact]
    public void OlderConnector_RefusedForGood_SaysWhyInItsStatusBox_InsteadOfConnecting()
    {
        using var server = new RefusingServer(Refusal.OtherProtocol);
        using var game = Game(server.Port, 1280, 720, SystemLanguage.English, () => new SceneObject("Starter").Add<DROPABLE_InitServer>());
        server.Pump(game, () => game.Host.Log.Contains("refuses this copy"));
        server.PumpFor(game, TimeSpan.FromMilliseconds(500));

        Assert.Equal(1, server.Attempts);
        Assert.Contains(LocalizationServ.initServer.OTHER_VERSION, game.Host.Drawn.Texts());
        Assert.DoesNotContain(LocalizationServ.initServer.CONNECTING, game.Host.Drawn.Texts());
    }

    [Fact]
    public void ServerOnlyFull_IsAskedAgain_WithNoNotice()
    {
        using var server = new RefusingServer(Refusal.Full);
        using var game = World(server.Port, 1280, 720, SystemLanguage.English);
        server.Pump(game, () => server.Attempts >= 3);
        Assert.False(ServerRefusalNotice.RefusedThisVisit);
        Assert.Single(SceneObject.FindComponents<CP_PA_W_InitServer>());
    }

    public static TheoryData<int, int, SystemLanguage> Windows => new()
    {
        { 1280, 720, SystemLanguage.English },
        { 1280, 720, SystemLanguage.Russian },
        { 900, 600, SystemLanguage.English },
        { 900, 600, SystemLanguage.Russian },
        { 600, 900, SystemLanguage.English },
        { 600, 900, SystemLanguage.Russian },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void RefusalNotice_LiesClearOfTheWorldsScreen_Legibly_OnTheNameEntryAndInPlay(int width, int height, SystemLanguage language)
    {
        using var server = new RefusingServer(Refusal.OtherApplication);
        using var game = World(server.Port, width, height, language);
        server.Pump(game, () => ServerRefusalNotice.RefusedThisVisit);
        game.Host.RunFrames(2);
        var notice = Notice();
        var state = $"{width}x{height} {language}";

        AssertShown(game, notice, width, height, state + " name entry");
        game.Host.TapKey(Key.Enter);
        game.Host.RunFrames(2);
        Assert.Equal(EnCurentGUI.GAME_GUI, CP_PA_W_ExampleGUI.Instance!.enCurentGUI);
        // With the desktop's "F1" hint up in its corner at the same time.
        Assert.True(CP_PA_W_DesktopControls.Instance is { HintShown: true }, state + ": no hint");
        AssertShown(game, notice, width, height, state + " game");
    }

    [Fact]
    public void ServerBackAsOneThatRefusesThisCopy_TheKeptPlayerPlaysOnAlone_ToldSo_AndTheRoomIsNotAskedForAgain()
    {
        const string template = "Tests/refusedPlayer";
        var first = StartServer(0, PlexonRoomConnection.ApplicationId);
        var port = first.Port;
        using var game = new GameFixture(new TestGame()
            .With("Tests/refusedLater", () =>
            {
                StoredSettings.SetString(PlexonRoomConnection.ServerAddressKey, "127.0.0.1");
                StoredSettings.SetInt(PlexonRoomConnection.ServerPortKey, port);
                new SceneObject("World connector").Add<CP_PA_W_InitServer>(c => c.playerPathInResources = template);
            })
            .WithAssets(a => a.Register(new Template(template, () => ControllerTestPlayer.Build("refusedPlayer", mine: null)))),
            startScene: "refusedLater");
        var clock = Stopwatch.StartNew();
        void Pump(Func<bool> until)
        {
            clock.Restart();
            while (!until())
            {
                Assert.True(clock.Elapsed < PlexonRig.Deadline, "not reached before the deadline");
                game.Host.RunFrame();
                Thread.Sleep(1);
            }
        }

        Pump(() => CP_PA_W_PlayerControll.Instance is not null && GamePlatform.Rooms.InRoom);
        var player = CP_PA_W_PlayerControll.Instance!;
        first.Dispose();
        Pump(() => !GamePlatform.Rooms.InRoom);
        var keeper = SceneObject.Find(WorldConnectionKeeper.ObjectName)!.Get<WorldConnectionKeeper>()!;
        Assert.True(keeper.Reconnecting);
        using var other = StartServer(port, "another-game");
        Pump(() => Interlocked.Read(ref other.Server.Counters.RefusedConnections) > 0);
        clock.Restart();
        while (clock.Elapsed < TimeSpan.FromMilliseconds(300))
        {
            game.Host.RunFrame();
            Thread.Sleep(1);
        }

        Assert.False(keeper.Reconnecting);
        Assert.True(Notice().Showing);
        Assert.DoesNotContain(game.Host.Drawn.Overlay, o => o.Text == LocalizationServ.initServer.RECONNECTING);
        // Alone: the chats no longer draw as in a room.
        Assert.False(InitServer.Instance.Connected);
        var refusedBefore = Interlocked.Read(ref other.Server.Counters.RefusedConnections);
        var stood = player.Transform.Position;
        game.Host.TouchDown(0, 100, 300);
        clock.Restart();
        while (clock.Elapsed < TimeSpan.FromSeconds(1))
        {
            game.Host.RunFrame();
            Thread.Sleep(1);
        }
        game.Host.TouchUp(0);
        game.Host.RunFrame();

        Assert.Same(player, CP_PA_W_PlayerControll.Instance);
        Assert.True(player.IsLocal && !player.SceneObject.IsDestroyed);
        Assert.True(Vector3.Distance(stood, player.Transform.Position) > 1f);
        Assert.Empty(SceneObject.FindComponents<CP_PA_W_InitServer>(includeInactive: true));
        Assert.Equal(refusedBefore, Interlocked.Read(ref other.Server.Counters.RefusedConnections));
        Assert.Equal(1, refusedBefore);
    }

    private static void AssertShown(GameFixture game, ServerRefusalNotice notice, int width, int height, string state)
    {
        Assert.True(notice.Showing, state + ": no notice");
        var drawn = game.Host.Drawn.Overlay.Where(o => o.Text is { Length: > 0 } t && notice.Panel.LastLines.Any(l => l == o.Rect)).ToList();
        Assert.True(drawn.Count >= 2, $"{state}: the notice's lines are not drawn");
        Assert.True(notice.Panel.LastFontSize >= 16, $"{state}: the notice's text is {notice.Panel.LastFontSize} px");
        ScreenLayout.AssertLaidOut(game.Host.Drawn.Overlay, width, height, state);
    }

    private static ServerRefusalNotice Notice() =>
        SceneObject.Find(ServerRefusalNotice.ObjectName)!.Get<ServerRefusalNotice>()!;

    /// <summary>The winged world as the game builds it, its stored settings naming the server on this port.</summary>
    private static GameFixture World(int port, int width, int height, SystemLanguage language) =>
        Game(port, width, height, language, WorldScene.Build);

    private static GameFixture Game(int port, int width, int height, SystemLanguage language, Action build) =>
        new(new TestGame().With("Tests/refused", () =>
        {
            StoredSettings.SetString(PlexonRoomConnection.ServerAddressKey, "127.0.0.1");
            StoredSettings.SetInt(PlexonRoomConnection.ServerPortKey, port);
            build();
        }), startScene: "refused", width: width, height: height, language: language);

    private static ServerHost StartServer(int port, string applicationId, int maxPlayers = 1000)
    {
        var settings = new ServerSettings { BindAddress = "127.0.0.1", Port = port, ApplicationIds = [applicationId], MaxPlayers = maxPlayers, StatusIntervalSeconds = 0, DisconnectTimeoutMs = 2000 };
        Assert.True(ServerHost.TryStart(settings, null, out var host));
        host!.StartBackground();
        return host;
    }

    /// <summary>
    /// A server on a loopback port that refuses every connection: ours for what ours can refuse, and for another
    /// protocol, which no server of this build speaks, a bare transport answering as such a server's does.
    /// </summary>
    private sealed class RefusingServer : IServerTransportHandler, IDisposable
    {
        private const byte ProtocolMismatchCode = 2;

        private readonly ServerHost? _host;
        private readonly LiteNetServerTransport? _transport;
        private readonly PlexonWriter _refusal = new();
        private int _requests;

        public RefusingServer(Refusal refusal, string words = NewerServersWords)
        {
            if (refusal == Refusal.OtherProtocol)
            {
                Assert.True(LiteNetServerTransport.TryStart(IPAddress.Loopback, 0, 2000, out _transport));
                // A refusal on the wire: its code (2, another protocol), then the server's words.
                _refusal.WriteByte(ProtocolMismatchCode);
                _refusal.WriteString(words);
                return;
            }
            _host = refusal == Refusal.Full
                ? StartServer(0, PlexonRoomConnection.ApplicationId, maxPlayers: 0)
                : StartServer(0, "another-game");
        }

        public int Port => _host?.Port ?? _transport!.Port;

        public long Attempts => _host is null ? Volatile.Read(ref _requests) : Interlocked.Read(ref _host.Server.Counters.RefusedConnections);

        public void Pump(GameFixture game, Func<bool> until)
        {
            var clock = Stopwatch.StartNew();
            while (!until())
            {
                Assert.True(clock.Elapsed < PlexonRig.Deadline, "not reached before the deadline");
                game.Host.RunFrame();
                if (_transport is not null)
                {
                    _transport.Poll(this);
                    _transport.Flush();
                }
                Thread.Sleep(1);
            }
        }

        public void PumpFor(GameFixture game, TimeSpan span)
        {
            var clock = Stopwatch.StartNew();
            Pump(game, () => clock.Elapsed >= span);
        }

        public void OnConnectRequest(IConnectRequest request)
        {
            _requests++;
            request.Refuse(_refusal.WrittenSpan);
        }

        public void OnMessage(int connectionId, ReadOnlySpan<byte> message)
        {
        }

        public void OnDisconnected(int connectionId)
        {
        }

        public void OnMessageTooLong(int connectionId)
        {
        }

        public void OnPollCompleted()
        {
        }

        public void Dispose()
        {
            _host?.Dispose();
            _transport?.Dispose();
        }
    }
}
