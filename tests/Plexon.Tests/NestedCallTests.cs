/*
 * Checks the order of calls when one handler makes another: ApplyGenre_RPC also runs on its
 * sender, where it calls InitWingsSize before it returns, and the peer must still get the outer
 * call first and the inner one second.
 */
namespace Plexon.Tests;

public sealed class NestedCallTests
{
    [Fact]
    public void HandlerThatCallsAgainWhileRunningOnTheSender_BothCallsReachThePeersInOrder()
    {
        using var rig = new LocalRig();
        var a = rig.InRoom();
        var b = rig.InRoom();
        var probeB = new ClientProbe(b, "ApplyGenre_RPC", "InitWingsSize");
        var view = a.Spawn("t", Vector3.Zero, Quaternion.Identity);
        // The game's gender handler announces the wing size from inside the call.
        view.RegisterRpc("ApplyGenre_RPC", _ => view.Rpc("InitWingsSize", RpcTarget.AllBuffered, 0.5f));
        view.RegisterRpc("InitWingsSize", _ => { });
        view.Rpc("ApplyGenre_RPC", RpcTarget.AllBuffered, true);
        rig.Run();

        Assert.Equal([$"ApplyGenre_RPC(true) on {view.Id} from 1", $"InitWingsSize(0.5) on {view.Id} from 1"], probeB.Calls);
    }
}
