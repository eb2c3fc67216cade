/*
 * Checks what crosses the network between a player's controller in the game and a bot in the same
 * room, in both directions. In two tests the bot spawns the player and the game joins late, so
 * look, name, wing size and pose must come from what the server kept. In the other two the game
 * owns the player and a bot records the calls and pose texts it gets. Setup order decides which
 * path is tested: whatever is sent before StartGame can reach the game only as kept state.
 */
namespace Game.Tests.World;

using Engine.Core;
using Engine.Rendering;
using Engine.Resources;
using Game.Chat;
using Game.Platform;
using Game.Tests.Platform;
using Game.Tests.Support;
using Game.World;
using Plexon;

public sealed class ControllerNetworkTests
{
    /// <summary>
    /// The bot's spawn, the connector's path and the registered template share this one text, as a
    /// spawn finds its template by path.
    /// </summary>
    private const string PlayerTemplate = "Tests/vessaPlayer";

    private static void WorldConnector() =>
        new SceneObject("World connector").Add<CP_PA_W_InitServer>(c => c.playerPathInResources = PlayerTemplate);

    /// <summary>
    /// A null mine leaves out the fixed owner component, so the same template can become the local
    /// player or a remote copy, depending on the view.
    /// </summary>
    private static void RegisterPlayer(AssetLibrary assets) =>
        assets.Register(new Template(PlayerTemplate, () => ControllerTestPlayer.Build("vessaPlayer", mine: null)));

    [Fact]
    public void LateJoiner_GetsTheBufferedGenderNameAndWingSize_AndSeesTheCopyAtItsFirstPose()
    {
        using var rig = new PlexonRig();
        var bot = rig.BotInRoom();
        var view = bot.Spawn(PlayerTemplate, new Vector3(4, 5, 6), Quaternion.Identity);
        // An empty text carries no pose, which keeps PoseReceived false until the test sets a real
        // value further down.
        var text = new BotTextObserver { Value = "" };
        view.Observe(text);
        // The size is sent ahead of the gender on purpose: a copy has no wings until its gender is
        // applied, so the size has to be held until then.
        view.Rpc("InitWingsSize", RpcTarget.AllBuffered, 0.3f);
        view.Rpc("ApplyGenre_RPC", RpcTarget.AllBuffered, true);
        view.Rpc("SetName", RpcTarget.AllBuffered, "Bob");

        rig.StartGame(WorldConnector, assets: RegisterPlayer);
        // Until the local player has started, both copies can look remote: pick the copy the bot named.
        CP_PA_W_PlayerControll? Named() => SceneObject.FindComponents<CP_PA_W_PlayerControll>()
            .SingleOrDefault(c => !c.IsLocal && c.name_text?.Get<TextMesh3D>()?.Text == "Bob");

        rig.Pump(() => SceneObject.FindComponents<CP_PA_W_PlayerControll>().Length == 2 && CP_PA_W_PlayerControll.Instance is not null && Named() is not null);
        var remote = Named()!;
        Assert.Equal("Bob", remote.name_text!.Get<TextMesh3D>()!.Text);
        Assert.True(remote.Transform.FindChild("Male")!.SceneObject.ActiveSelf);
        Assert.False(remote.Transform.FindChild("Female")!.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(0.3f), remote.windManager!.wingLeft!.Transform.LocalScale);
        Assert.False(remote.PoseReceived);

        // Item type 2 is a pose: three position values, then three angles, closed by an ampersand.
        // X changes from the spawned 4 to 7, so the position check can pass only through this
        // text.
        text.Value = "2%7@5@6@0@0@0&";
        rig.Pump(() => remote.PoseReceived);
        Assert.Equal(new Vector3(7, 5, 6), remote.Transform.Position);
        Assert.True(remote.name_text!.Get<TextMesh3D>()!.Enabled);
    }

    [Fact]
    public void PeerAlreadyInTheRoom_GetsTheLocalPlayersSpawnGenderNameWingSizeAndPose()
    {
        using var rig = new PlexonRig();
        var bot = rig.BotInRoom();
        var calls = new List<string>();
        var poses = new BotTextObserver();
        NetworkView? seen = null;
        // Subscribed before the game starts, with the handlers registered inside the callback, so
        // they are in place when the calls for the new view come in.
        bot.ViewSpawned += v =>
        {
            if (v.IsLocal) return;
            seen = v;
            v.Observe(poses);
            v.RegisterRpc("ApplyGenre_RPC", c => calls.Add("ApplyGenre_RPC " + c.GetBool(0)));
            v.RegisterRpc("SetName", c => calls.Add("SetName " + c.GetString(0)));
            v.RegisterRpc("InitWingsSize", c => calls.Add("InitWingsSize"));
        };

        rig.StartGame(WorldConnector, assets: RegisterPlayer);
        rig.Pump(() => CP_PA_W_PlayerControll.Instance is not null);
        // The name is set before the flag that releases it, because the controller sends it just
        // once and would otherwise send the old text.
        GlobalLevelVars.Name = "Ann";
        EnterNameBase.Instance().NameWasEntered = true;
        CP_PA_W_PlayerControll.Instance!.Transform.Position = new Vector3(3, 4, 5);
        CP_PA_W_NetworkDataSender.SendPosAndRotRegular = true;
        // The pose is searched for inside the text, since one send can carry other items in front
        // of it.
        rig.Pump(() => calls.Count >= 3 && poses.Received.Any(t => t.Contains("3@4@5")));

        Assert.Equal(PlayerTemplate, seen!.TemplatePath);
        Assert.Contains("ApplyGenre_RPC False", calls);
        Assert.Contains("SetName Ann", calls);
        Assert.Contains("InitWingsSize", calls);
    }

    [Fact]
    public void PlayerStandingStill_SendsItsPoseWhenSomeoneComesIn_SoTheNewcomerSeesIt()
    {
        using var rig = new PlexonRig();
        rig.StartGame(WorldConnector, assets: RegisterPlayer);
        rig.Pump(() => CP_PA_W_PlayerControll.Instance is not null);
        CP_PA_W_PlayerControll.Instance!.Transform.Position = new Vector3(8, 1, 9);
        // Settled: whatever the start sent has gone, and nothing moves.
        rig.PumpFor(TimeSpan.FromMilliseconds(300));

        var poses = new BotTextObserver();
        var newcomer = rig.Bot();
        newcomer.ViewSpawned += v =>
        {
            if (!v.IsLocal) v.Observe(poses);
        };
        newcomer.JoinRandomRoom();
        // The match stops after the position, 8, 1, 9, and leaves the angles open.
        rig.Pump(() => poses.Received.Any(t => t.Contains("2%8@1@9@", StringComparison.Ordinal)));
    }

    [Fact]
    public void LateJoiner_ShowsAPlayerStandingStillSinceBefore_AtTheLatestPoseTheServerKept()
    {
        using var rig = new PlexonRig();
        var bot = rig.BotInRoom();
        var view = bot.Spawn(PlayerTemplate, new Vector3(1, 0, 1), Quaternion.Identity);
        // The kept pose (6, 0, 2) differs from the spawn point (1, 0, 1), so the final check tells
        // the server's latest pose from the spawn data.
        view.Observe(new BotTextObserver { Value = "2%6@0@2@0@0@0&" });
        view.Rpc("SetName", RpcTarget.AllBuffered, "Bob");
        // The pose went out long before the game comes: only the server's copy of it can show the bot.
        rig.PumpFor(TimeSpan.FromMilliseconds(300));

        rig.StartGame(WorldConnector, assets: RegisterPlayer);
        rig.Pump(() => CP_PA_W_PlayerControll.Instance is not null
            && SceneObject.FindComponents<CP_PA_W_PlayerControll>().Any(c => !c.IsLocal && c.PoseReceived));
        var copy = SceneObject.FindComponents<CP_PA_W_PlayerControll>().Single(c => !c.IsLocal);
        Assert.Equal(new Vector3(6, 0, 2), copy.Transform.Position);
    }
}
