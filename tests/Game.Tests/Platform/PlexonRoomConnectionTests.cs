/*
 * Runs the game's room connection against a real Plexon server on loopback, with a bot as the
 * other player. The rig starts the server, the bot and the game in the order a test needs, and its
 * Pump advances them together until a condition holds, so results that cross the network are
 * waited for and not asserted at once. Spawning, buffered calls, observed texts and removal are
 * checked in this way. The last two tests need no server and check how the address and port are
 * chosen from stored settings and the server option.
 */
namespace Game.Tests.Platform;

using Engine.Core;
using Engine.Diagnostics;
using Engine.Settings;
using Game.Platform;
using Game.Tests.Support;
using Game.World;
using Plexon;

public sealed class PlexonRoomConnectionTests
{
    /// <summary>
    /// Passed to StartGame as the scene builder. The connector spawns the local player from the
    /// probe template, so a joined game has one probe of its own.
    /// </summary>
    private static void WorldConnector() =>
        new SceneObject("World connector").Add<CP_PA_W_InitServer>(c => c.playerPathInResources = PlexonRig.ProbeTemplate);

    private static NetProbe[] Probes() => SceneObject.FindComponents<NetProbe>();

    /// <summary>
    /// Single throws unless exactly one probe has a view owned by someone else, so call this after
    /// the remote copy has appeared.
    /// </summary>
    private static NetProbe Remote() => Probes().Single(p => p.View is { IsMine: false });

    [Fact]
    public void BotsObject_ReachesALateJoiner_AsARemoteCopyWithBufferedCallAndValues_AndGoesWhenTheBotLeaves()
    {
        using var rig = new PlexonRig();
        var bot = rig.BotInRoom();
        // All of this happens before the game starts, so the game can learn of it only from what
        // the room kept.
        var view = bot.Spawn(PlexonRig.ProbeTemplate, new Vector3(4, 5, 6), Quaternion.Identity);
        var text = new BotTextObserver { Value = "0%3&" };
        view.Observe(text);
        view.Rpc("SetName", RpcTarget.AllBuffered, "Bob");
        // The handler takes a string, so the number must be logged as a warning and must not reach
        // Names.
        view.Rpc("SetName", RpcTarget.AllBuffered, 7);
        bot.Spawn("Tests/noSuchTemplate", Vector3.Zero, Quaternion.Identity);
        // Gives the server time to receive the bot's messages before the game joins.
        rig.PumpFor(TimeSpan.FromMilliseconds(150));

        var game = rig.StartGame(WorldConnector);
        // Two probes are the local player and the bot's copy. The buffered call is waited for
        // separately, as it may arrive after the copy exists.
        rig.Pump(() => Probes().Length == 2 && Remote().Names.Count > 0);
        var remote = Remote();
        Assert.Equal(bot.LocalActor, remote.View!.OwnerActor);
        Assert.Equal(new Vector3(4, 5, 6), remote.Transform.Position);
        Assert.Equal(["Bob"], remote.Names);
        Assert.True(game.Host.Log.Contains("'SetName' on 'netPlayer' expects one String", LogLevel.Warning));
        Assert.True(game.Host.Log.Contains("no networked template at 'Tests/noSuchTemplate'", LogLevel.Error));

        rig.Pump(() => remote.Received.Count == 1);
        text.Value = "2%1@2@3@0@90@0&";
        rig.Pump(() => remote.Received.Count == 2);
        Assert.Equal(["0%3&", "2%1@2@3@0@90@0&"], remote.Received);

        bot.Disconnect();
        // The bot's copy goes, and the one probe left is the local player.
        rig.Pump(() => remote.SceneObject.IsDestroyed);
        Assert.Single(Probes());
    }

    [Fact]
    public void LocalPlayer_TextsAndCallsReachTheBot_ARepeatedTextWithItemsIsSentAgainButEmptyOnesAreNot()
    {
        using var rig = new PlexonRig();
        rig.StartGame(WorldConnector);
        rig.Pump(() => Probes().Length == 1 && GamePlatform.Rooms.InRoom);
        var local = Probes()[0];
        Assert.True(local.View!.IsMine);

        var bot = rig.Bot();
        var seen = new BotTextObserver();
        var names = new List<string>();
        // Subscribed before joining, because the game's player is already in the room and its copy
        // may spawn as soon as the bot enters.
        bot.ViewSpawned += copy =>
        {
            copy.Observe(seen);
            copy.RegisterRpc("SetName", call => names.Add(call.GetString(0)));
        };
        bot.JoinRandomRoom();
        rig.Pump(() => bot.InRoom && bot.Views.Count == 1);

        local.View.RpcAllBuffered("SetName", "Ann");
        // No frame has run since the call, so the sender's own handler is invoked immediately and
        // not by a server echo.
        Assert.Equal(["Ann"], local.Names);
        local.Outgoing = "3%hi&";
        // Two or more copies of one unchanged value show that a text with items is repeated.
        rig.Pump(() => seen.Received.Count(t => t == "3%hi&") >= 2);
        local.Outgoing = "";
        // Empty texts may have arrived before the first real one, so the last empty entry has to
        // come after it. From then on the count must stand still for 350 ms.
        rig.Pump(() => seen.Received.LastIndexOf("") > seen.Received.IndexOf("3%hi&"));
        var count = seen.Received.Count;
        rig.PumpFor(TimeSpan.FromMilliseconds(350));
        Assert.Equal(count, seen.Received.Count);
        rig.Pump(() => names.Count == 1);
        Assert.Equal(["Ann"], names);
    }

    [Fact]
    public void DisconnectThroughGamePlatform_LeavesTheRoom_RemovesTheLocalPlayerHereAndAtTheBot()
    {
        using var rig = new PlexonRig();
        rig.StartGame(WorldConnector);
        rig.Pump(() => Probes().Length == 1);
        var bot = rig.BotInRoom();
        rig.Pump(() => bot.Views.Count == 1);
        var player = Probes()[0].SceneObject;

        GamePlatform.Rooms.Disconnect();

        // Both flags are checked without pumping, so they must change within the call itself.
        // Destroying the player and telling the bot take further frames.
        Assert.False(GamePlatform.Rooms.IsConnected);
        Assert.False(GamePlatform.Rooms.InRoom);
        rig.Pump(() => player.IsDestroyed && bot.Views.Count == 0);
        // A second disconnect must be harmless: an exception here would fail the test.
        GamePlatform.Rooms.Disconnect();
    }

    [Fact]
    public void LocalPlayerDestroyedByTheGame_IsDestroyedAtTheBotToo()
    {
        using var rig = new PlexonRig();
        rig.StartGame(WorldConnector);
        rig.Pump(() => Probes().Length == 1);
        var bot = rig.BotInRoom();
        rig.Pump(() => bot.Views.Count == 1);

        Probes()[0].SceneObject.Destroy();

        rig.Pump(() => bot.Views.Count == 0);
        // Losing the player object does not take the game out of the room.
        Assert.True(GamePlatform.Rooms.InRoom);
    }

    /// <summary>
    /// A null leaves the setting unwritten. The address is trimmed, and an empty one selects the
    /// embedded server. Ports 0 and 70000 lie outside the valid range and give way to 47810, while
    /// 5000 is kept.
    /// </summary>
    [Theory]
    [InlineData(null, null, "", 47810)]
    [InlineData("203.0.113.5", 5000, "203.0.113.5", 5000)]
    [InlineData(" host.example ", 0, "host.example", 47810)]
    [InlineData("", 70000, "", 47810)]
    public void StoredConnectionSettings_NameTheServerOrTheEmbeddedOne(string? address, int? port, string expectedAddress, int expectedPort)
    {
        using var game = new GameFixture();
        game.Host.RunFrame();
        if (address is not null) StoredSettings.SetString(PlexonRoomConnection.ServerAddressKey, address);
        if (port is { } p) StoredSettings.SetInt(PlexonRoomConnection.ServerPortKey, p);

        var settings = PlexonRoomConnection.StoredConnectionSettings();

        Assert.Equal(expectedAddress, settings.ServerAddress);
        Assert.Equal(expectedPort, settings.Port);
        Assert.Equal("vessa", settings.ApplicationId);
        Assert.Equal(expectedAddress.Length == 0, settings.UsesEmbeddedServer);
    }

    [Fact]
    public void TheServerOption_NamesServersOverTheStoredSetting_AndABadListIsRefused()
    {
        using var game = new GameFixture();
        game.Host.RunFrame();
        StoredSettings.SetString(PlexonRoomConnection.ServerAddressKey, "stored.example");
        Engine.Application.AppInfo.Options.Extra[PlexonRoomConnection.ServerOption] = " 127.0.0.1:1, 127.0.0.1:2 ";

        // The outer spaces are removed, but the one after the comma stays. The stored address is
        // ignored while the option is set.
        Assert.Equal("127.0.0.1:1, 127.0.0.1:2", PlexonRoomConnection.StoredConnectionSettings().ServerAddress);
        // Port 0 in one entry is enough for a complaint. The next line accepts a bracketed IPv6
        // address and a host without a port.
        Assert.Single(Game.App.GameOptions.Check(null, new Dictionary<string, string> { [PlexonRoomConnection.ServerOption] = "host:1,host:0" }));
        Assert.Empty(Game.App.GameOptions.Check(null, new Dictionary<string, string> { [PlexonRoomConnection.ServerOption] = "host:1,[::1]:2,other" }));
    }
}
