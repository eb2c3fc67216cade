/*
 * Checks when a client's messages leave it: at once when a call is made outside Service, and
 * together at the end when handlers make calls inside it. After the setup the tests poll the
 * server and service single clients by hand, since running the whole rig would hide who sent what
 * and when.
 */
namespace Plexon.Tests;

public sealed class SendTimingTests
{
    [Theory]
    [InlineData("rpc")]
    [InlineData("spawn")]
    [InlineData("destroy")]
    public void CallMadeBetweenServiceCalls_LeavesAtOnce_NotWithTheSendersNextService(string call)
    {
        using var rig = new LocalRig();
        var a = rig.InRoom();
        var b = new ClientProbe(rig.InRoom(), "Say");
        var view = a.Spawn("p", Vector3.Zero, Quaternion.Identity);
        view.RegisterRpc("Say", _ => { });
        // Delivers the setup first, so the view count and the empty queue below concern only the
        // call under test.
        rig.Run();
        var spawned = b.Client.Views.Count;

        // As the game does in its frame, after the client's Service for that frame has run.
        switch (call)
        {
            case "rpc": view.Rpc("Say", RpcTarget.Others, "now"); break;
            case "spawn": a.Spawn("q", Vector3.Zero, Quaternion.Identity); break;
            default: a.Destroy(view); break;
        }
        Assert.Equal(0, rig.Transports[a].QueuedCount);
        // The sender is deliberately not serviced here: the message can arrive only if it has
        // already left.
        rig.ServerTransport.Poll(rig.Server);
        b.Client.Service();

        var expected = call switch
        {
            "rpc" => b.Calls.Count == 1,
            "spawn" => b.Client.Views.Count == spawned + 1,
            _ => b.Client.Views.Count == spawned - 1,
        };
        Assert.True(expected, $"the {call} did not reach the peer before the sender's next Service");
    }

    [Fact]
    public void CallsMadeInsideService_LeaveTogetherAtItsEnd()
    {
        using var rig = new LocalRig();
        var a = rig.InRoom();
        var b = rig.InRoom();
        var view = a.Spawn("p", Vector3.Zero, Quaternion.Identity);
        // The peer calls Pong on a view it does not own, and the server relays that only for a
        // method the owner opened.
        view.OpenRpc("Pong");
        rig.Run();
        var queuedInHandler = new List<int>();
        var remote = b.Views.Single();
        remote.RegisterRpc("Ping", _ =>
        {
            remote.Rpc("Pong", RpcTarget.Others, 1);
            remote.Rpc("Pong", RpcTarget.Others, 2);
            queuedInHandler.Add(rig.Transports[b].QueuedCount);
        });
        var pongs = new List<string>();
        view.RegisterRpc("Pong", c => pongs.Add(c.Arguments[0].ToString()));

        view.Rpc("Ping", RpcTarget.Others);
        rig.ServerTransport.Poll(rig.Server);
        b.Service();

        // Both calls were still queued inside the handler, and the queue is empty once Service has
        // returned.
        Assert.Equal([2], queuedInHandler);
        Assert.Equal(0, rig.Transports[b].QueuedCount);
        rig.ServerTransport.Poll(rig.Server);
        a.Service();
        Assert.Equal(["1", "2"], pongs);
    }
}
