namespace Game.Tests.World;

using Engine.Core;
using Engine.Rendering;
using Engine.Resources;
using Game.Platform;
using Game.Tests.Platform;
using Game.World;
using Plexon;

/// <summary>A player's look, name and wings are its own: a call from anyone else is dropped by its copies.</summary>
public sealed class ForgedCallTests
{
    private const string PlayerTemplate = "Tests/vessaPlayer";

    [Fact]
    public void CallsFromAnotherPlayer_AreDroppedByThePlayersCopy_EvenWhenTheServerRelaysThem()
    {
        using var rig = new PlexonRig();
        var owner = rig.BotInRoom();
        var view = owner.Spawn(PlayerTemplate, new Vector3(4, 5, 6), Quaternion.Identity);
        view.Observe(new BotTextObserver { Value = "" });
        // Opened, the server relays and keeps anyone's call, as a server that checks nothing would.
        foreach (var method in new[] { "SetName", "ApplyGenre_RPC", "InitWingsSize" })
        {
            view.OpenRpc(method);
        }
        view.Rpc("InitWingsSize", RpcTarget.AllBuffered, 0.3f);
        view.Rpc("ApplyGenre_RPC", RpcTarget.AllBuffered, true);
        view.Rpc("SetName", RpcTarget.AllBuffered, "Bob");
        var forger = rig.BotInRoom();
        rig.Pump(() => forger.Views.Any(v => v.Id == view.Id));
        var copy = forger.Views.Single(v => v.Id == view.Id);
        copy.Rpc("InitWingsSize", RpcTarget.OthersBuffered, 9f);
        copy.Rpc("ApplyGenre_RPC", RpcTarget.OthersBuffered, false);
        copy.Rpc("SetName", RpcTarget.OthersBuffered, "renamed");
        var droppedBefore = PlexonViewComponent.ForgedCallsDropped;

        rig.StartGame(() => new SceneObject("World connector").Add<CP_PA_W_InitServer>(c => c.playerPathInResources = PlayerTemplate),
            assets: a => a.Register(new Template(PlayerTemplate, () => ControllerTestPlayer.Build("vessaPlayer", mine: null))));
        CP_PA_W_PlayerControll? Owners() => SceneObject.FindComponents<CP_PA_W_PlayerControll>()
            .SingleOrDefault(c => !c.IsLocal && c.name_text?.Get<TextMesh3D>()?.Text is "Bob" or "renamed");
        // The owner's three calls and the three forged ones may reach the game over several frames: wait for all of
        // them, the forged ones counted as dropped and the owner's wing size applied.
        rig.Pump(() => Owners() is { } o && PlexonViewComponent.ForgedCallsDropped >= droppedBefore + 3
            && o.windManager?.wingLeft?.Transform.LocalScale != new Vector3(0.05f));

        var remote = Owners()!;
        Assert.Equal("Bob", remote.name_text!.Get<TextMesh3D>()!.Text);
        Assert.True(remote.Transform.FindChild("Male")!.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(0.3f), remote.windManager!.wingLeft!.Transform.LocalScale);
    }
}
