/*
 * Runs the game against a PlexonRig and checks how the two room connectors bring the local player
 * into a room. A test gives StartGame a scene builder holding one connector, pumps frames until
 * the scene and the bots reach an awaited state, and then asserts on both sides. Bots stand in for
 * other players: whether their random join succeeds shows which rooms match, and their Views show
 * what the game spawned. The wait must come before the asserts, because joining and spawning are
 * spread over several frames.
 */
namespace Game.Tests.World;

using Engine.Core;
using Game.Localisation;
using Game.Platform;
using Game.Tests.Platform;
using Game.World;
using Plexon;

public sealed class ConnectionTests
{
    /// <summary>
    /// The three values differ and none is zero, so a spawn at the origin or with swapped axes
    /// falls outside the ranges checked below.
    /// </summary>
    private static readonly Vector3 Corner = new(10, 2, -4);

    private static void WorldConnector()
    {
        var o = new SceneObject("World connector");
        o.Transform.Position = Corner;
        o.Add<CP_PA_W_InitServer>(c => c.playerPathInResources = PlexonRig.ProbeTemplate);
    }

    private static SceneObject[] Players() => SceneObject.FindAllWithTag("Player");

    /// <summary>Asks the older connector, as both chats do in every GUI pass.</summary>
    private sealed class ChatAsking : Component
    {
        public bool Connected { get; private set; }

        /// <summary>
        /// Asking through Instance matters: the second test finds the InitServer object after one
        /// frame although its scene builder adds none.
        /// </summary>
        protected override void OnGuiPass() => Connected = InitServer.Instance.Connected;
    }

    [Fact]
    public void WorldConnector_Alone_CreatesAnUnlimitedRoom_SpawnsThePlayerInItsSquare_AndRemovesItself()
    {
        using var rig = new PlexonRig();
        var game = rig.StartGame(WorldConnector);
        rig.Pump(() => GamePlatform.Rooms.InRoom && Players().Length == 1);

        var player = Players()[0];
        Assert.Equal("Player", player.Name);
        Assert.True(player.Get<PlexonViewComponent>()!.IsMine);
        var p = player.Transform.Position;
        // The spawn point lies in a square of side 3 that starts at the connector: X from 10 to 13
        // and Z from -4 to -1, with the height kept at exactly 2.
        Assert.InRange(p.X, Corner.X, Corner.X + 3);
        Assert.Equal(Corner.Y, p.Y);
        Assert.InRange(p.Z, Corner.Z, Corner.Z + 3);
        Assert.Equal(Quaternion.Identity, player.Transform.Rotation);
        Assert.True(game.Host.Log.Contains(CP_PA_W_InitServer.NoRandomRoomLog));
        // Inactive objects are searched too, so a connector that was only switched off would not
        // count as removed.
        Assert.Empty(SceneObject.FindComponents<CP_PA_W_InitServer>(includeInactive: true));
        Assert.NotNull(SceneObject.Find(CP_PA_W_InitServer.ContainerName));

        // The stranger differs from the peer only in its version text. Its failed random join,
        // next to the peer's successful one, shows that versions do not share rooms.
        var stranger = rig.Bot("other version");
        var strangerFailed = false;
        stranger.JoinRandomFailed += _ => strangerFailed = true;
        stranger.JoinRandomRoom();
        var peer = rig.Bot();
        peer.JoinRandomRoom();
        rig.Pump(() => strangerFailed && peer.InRoom && peer.Views.Count == 1);
        // Zero is how a room without a player limit reports itself.
        Assert.Equal(0, peer.Room!.MaxPlayers);
        Assert.Equal(PlexonRig.ProbeTemplate, peer.Views.Single().TemplatePath);
        Assert.Single(Players());
    }

    [Fact]
    public void ChatsSingletonInTheWorldScene_OnlyAnswers_SoThereIsOneLocalPlayer()
    {
        using var rig = new PlexonRig();
        ChatAsking? chat = null;
        var game = rig.StartGame(() =>
        {
            chat = new SceneObject("Chat").Add<ChatAsking>();
            WorldConnector();
        });
        game.Host.RunFrame();
        Assert.NotNull(SceneObject.Find(InitServer.ObjectName));
        Assert.False(chat!.Connected);

        rig.Pump(() => chat.Connected);
        var bot = rig.BotInRoom();
        rig.Pump(() => bot.Views.Count == 1);
        // The extra time lets a second spawn show up. Without it, the single-player checks could
        // pass before a duplicate had arrived.
        rig.PumpFor(TimeSpan.FromMilliseconds(200));

        Assert.Single(Players());
        Assert.Single(bot.Views);
        Assert.False(InitServer.Instance.IsConnector);
        Assert.Empty(game.Host.Drawn.Overlay);
    }

    /// <summary>
    /// In each row the first text is the version that must find the room and the second the one
    /// that must fail. A normal build meets "10" and a development build meets "dev".
    /// </summary>
    [Theory]
    [InlineData(false, "10", "dev")]
    [InlineData(true, "dev", "10")]
    public void OlderConnector_MeetsItsBuildKindInARoomFor20_AndRespawnsWhereThePlayerStood(bool development, string sameKind, string otherKind)
    {
        using var rig = new PlexonRig();
        var game = rig.StartGame(() =>
        {
            var o = new SceneObject("Starter");
            o.Transform.Position = Corner;
            o.Add<DROPABLE_InitServer>(d =>
            {
                d.playerPathInResources = "Tests/";
                d.playerPrefabName = "netPlayer";
            });
        }, development);
        // Exactly one frame, so the overlay is read while the connection is still under way;
        // pumping until the player exists would miss the text.
        game.Host.RunFrame();
        Assert.Contains(game.Host.Drawn.Overlay, o => o.Text == LocalizationServ.initServer.CONNECTING);
        rig.Pump(() => Players().Length == 1);
        Assert.DoesNotContain(game.Host.Drawn.Overlay, o => o.Text == LocalizationServ.initServer.CONNECTING);

        var other = rig.Bot(otherKind);
        var otherFailed = false;
        other.JoinRandomFailed += _ => otherFailed = true;
        other.JoinRandomRoom();
        var same = rig.Bot(sameKind);
        same.JoinRandomRoom();
        rig.Pump(() => otherFailed && same.InRoom);
        Assert.Equal(20, same.Room!.MaxPlayers);

        var first = Players()[0];
        // This pose is over 20 units from the starter's corner, so a respawn at the corner cannot
        // pass for a return to where the player stood.
        first.Transform.Position = new Vector3(30, 4, 5);
        first.Transform.EulerAngles = new Vector3(0, 90, 0);
        InitServer.Instance.DisconnectFromServerAndRoom();
        Assert.Equal(LocalizationServ.initServer.PAUSE, InitServer.Instance.connectInfo);
        // Both sides must have let go of the old player before reconnecting, or its leftover view
        // could be mistaken for the new one.
        rig.Pump(() => first.IsDestroyed && same.Views.Count == 0);

        InitServer.Instance.ConnectToServerAndRoom();
        rig.Pump(() => Players().Length == 1 && !Players()[0].IsDestroyed && Players()[0] != first);
        var again = Players()[0].Transform;
        Assert.True(Vector3.Distance(new Vector3(30, 4, 5), again.Position) < 1e-4f);
        Assert.True(Math.Abs(again.EulerAngles.Y - 90) < 1e-3f);
        // Two connects have run by now, and the container must have been reused or replaced, not
        // doubled.
        Assert.Single(SceneObject.FindAllWithTag(SceneObject.DefaultTag), o => o.Name == CP_PA_W_InitServer.ContainerName);
    }
}
