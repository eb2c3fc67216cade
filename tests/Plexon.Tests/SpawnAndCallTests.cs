/*
 * Checks how spawned objects and remote calls travel between clients in one room, and what a
 * client that joins later is given. Each test makes its own LocalRig, acts on some clients and
 * calls rig.Run to deliver the traffic; until then the peers have seen nothing. ClientProbe
 * records events and handled calls as text, so an expected list fixes both content and order. The
 * numbers in that text are player numbers, given in order of joining.
 */
namespace Plexon.Tests;

public sealed class SpawnAndCallTests
{
    /// <summary>
    /// ChangeWingsSize has a handler too, so its absence from the late joiner's calls means it was
    /// not replayed, not that nobody was listening.
    /// </summary>
    private static readonly string[] Methods = ["ApplyGenre_RPC", "SetName", "InitWingsSize", "ChangeWingsSize"];

    [Fact]
    public void LateJoiner_GetsEverySpawnThenTheBufferedCallsInOrder_AndNoUnbufferedOnes()
    {
        using var rig = new LocalRig();
        var a = rig.InRoom();
        var b = rig.InRoom();
        var playerA = a.Spawn("PlexonForAndroid/plexonPlayer", new Vector3(1, 2, 3), Quaternion.Identity);
        new ClientProbe(a).Handle(playerA, Methods);
        playerA.Rpc("ApplyGenre_RPC", RpcTarget.AllBuffered, true);
        playerA.Rpc("SetName", RpcTarget.AllBuffered, "Ann");
        // The only call here without buffering, and therefore the one the late joiner must not
        // see.
        playerA.Rpc("ChangeWingsSize", RpcTarget.All, 9f);
        rig.Run();
        var playerB = b.Spawn("PlexonForAndroid/plexonPlayer", Vector3.Zero, Quaternion.Identity);
        new ClientProbe(b).Handle(playerB, Methods);
        playerB.Rpc("InitWingsSize", RpcTarget.AllBuffered, 1.25f);
        // Sent after B's call although A's object is older. The replay must keep this order across
        // objects instead of grouping calls by object.
        playerA.Rpc("InitWingsSize", RpcTarget.AllBuffered, 0.5f);
        rig.Run();

        var late = rig.Connected();
        // Attached before the join, so the replay cannot slip past the probe.
        var probe = new ClientProbe(late, Methods);
        late.JoinRandomRoom();
        rig.Run();

        Assert.Equal(
        [
            "joined room-1 as 3",
            $"spawned {playerA.Id} PlexonForAndroid/plexonPlayer by 1",
            $"spawned {playerB.Id} PlexonForAndroid/plexonPlayer by 2",
        ], probe.Events);
        Assert.Equal(
        [
            $"ApplyGenre_RPC(true) on {playerA.Id} from 1",
            $"SetName(\"Ann\") on {playerA.Id} from 1",
            $"InitWingsSize(1.25) on {playerB.Id} from 2",
            $"InitWingsSize(0.5) on {playerA.Id} from 1",
        ], probe.Calls);
        // The copy belongs to another player and starts at the position given to Spawn.
        var copy = late.Views.Single(v => v.Id == playerA.Id);
        Assert.False(copy.IsLocal);
        Assert.Equal(new Vector3(1, 2, 3), copy.Position);
    }

    /// <summary>
    /// The buffered variants must treat the sender just like their plain counterparts; buffering
    /// matters only to later joiners.
    /// </summary>
    [Theory]
    [InlineData(RpcTarget.All, true)]
    [InlineData(RpcTarget.AllBuffered, true)]
    [InlineData(RpcTarget.Others, false)]
    [InlineData(RpcTarget.OthersBuffered, false)]
    public void Call_RunsOnTheSenderAtOnceOnlyForAllTargets_AndOnThePeersWhenItArrives(RpcTarget target, bool runsOnSender)
    {
        using var rig = new LocalRig();
        var a = rig.InRoom();
        var b = rig.InRoom();
        var probeA = new ClientProbe(a);
        var probeB = new ClientProbe(b, "Mixed");
        var view = a.Spawn("t", Vector3.Zero, Quaternion.Identity);
        probeA.Handle(view, "Mixed");
        rig.Run();

        // Mixes a bool, a negative integer, a float and non-ASCII text, so each must survive the
        // trip in its place.
        view.Rpc("Mixed", target, true, -7, 2.5f, "héllo, мир");

        var expected = $"Mixed(true, -7, 2.5, \"héllo, мир\") on {view.Id} from 1";
        // Asserted before rig.Run: the sender's own call has already run or never will, while the
        // peer has nothing yet.
        Assert.Equal(runsOnSender ? [expected] : [], probeA.Calls);
        Assert.Empty(probeB.Calls);
        rig.Run();
        Assert.Equal([expected], probeB.Calls);
    }

    [Fact]
    public void Leaver_ObjectsVanishOnEveryPeer_AndItsCallsAndCallsOnItsObjectsAreNotReplayed()
    {
        using var rig = new LocalRig();
        var a = rig.InRoom();
        var b = rig.InRoom();
        var viewA = a.Spawn("a", Vector3.Zero, Quaternion.Identity);
        var viewB = b.Spawn("b", Vector3.Zero, Quaternion.Identity);
        viewA.Rpc("SetName", RpcTarget.OthersBuffered, "Ann");
        viewB.Rpc("SetName", RpcTarget.OthersBuffered, "Bob");
        rig.Run();
        // Created only now, so its event list starts after the spawns and holds nothing but B's
        // departure.
        var probeA = new ClientProbe(a);
        var copyOfB = a.Views.Single(v => v.Id == viewB.Id);
        // A buffered call from a player who stays, on an object whose owner leaves. It must go
        // with the object, or the late joiner would get a call for something it never receives.
        copyOfB.Rpc("SetName", RpcTarget.OthersBuffered, "renamed by A");
        rig.Run();

        b.Disconnect();
        rig.Run();
        Assert.Equal([$"destroyed {viewB.Id}", "left 2"], probeA.Events);
        Assert.True(copyOfB.IsDestroyed);

        var late = rig.Connected();
        var probe = new ClientProbe(late, "SetName");
        late.JoinRandomRoom();
        rig.Run();
        // The newcomer is number 3 although only one player is left, so the leaver's 2 is not
        // handed out again.
        Assert.Equal(["joined room-1 as 3", $"spawned {viewA.Id} a by 1"], probe.Events);
        Assert.Equal([$"SetName(\"Ann\") on {viewA.Id} from 1"], probe.Calls);
    }

    [Fact]
    public void DestroyedObject_VanishesOnPeersAndIsNotReplayed()
    {
        using var rig = new LocalRig();
        var a = rig.InRoom();
        var b = rig.InRoom();
        var probeB = new ClientProbe(b);
        var kept = a.Spawn("kept", Vector3.Zero, Quaternion.Identity);
        var gone = a.Spawn("gone", Vector3.Zero, Quaternion.Identity);
        // Buffered on purpose: destroying the object has to drop this call as well as the spawn.
        gone.Rpc("SetName", RpcTarget.OthersBuffered, "x");
        rig.Run();
        a.Destroy(gone);
        rig.Run();

        Assert.Equal([$"spawned {kept.Id} kept by 1", $"spawned {gone.Id} gone by 1", $"destroyed {gone.Id}"], probeB.Events);
        var late = rig.Connected();
        var probe = new ClientProbe(late, "SetName");
        late.JoinRandomRoom();
        rig.Run();
        Assert.Equal(["joined room-1 as 3", $"spawned {kept.Id} kept by 1"], probe.Events);
        Assert.Empty(probe.Calls);
    }

    [Fact]
    public void CallsBeforeTheirHandlerIsRegistered_AreHeldAndHandedOverInOrder()
    {
        using var rig = new LocalRig();
        var a = rig.InRoom();
        var b = rig.InRoom();
        var view = a.Spawn("t", Vector3.Zero, Quaternion.Identity);
        view.Rpc("SetName", RpcTarget.Others, "one");
        view.Rpc("SetName", RpcTarget.Others, "two");
        rig.Run();

        var copy = b.Views.Single();
        var names = new List<string>();
        // Both earlier calls have arrived by now without a handler. Registering one must hand them
        // over, and "three" has to come after them.
        copy.RegisterRpc("SetName", call => names.Add(call.GetString(0)));
        view.Rpc("SetName", RpcTarget.Others, "three");
        rig.Run();

        Assert.Equal(["one", "two", "three"], names);
    }

    [Fact]
    public void FailingHandler_IsLoggedAndTheFollowingCallsStillRun()
    {
        using var rig = new LocalRig();
        var a = rig.InRoom();
        var b = rig.InRoom();
        var probeB = new ClientProbe(b);
        var view = a.Spawn("t", Vector3.Zero, Quaternion.Identity);
        rig.Run();
        var sizes = new List<float>();
        b.Views.Single().RegisterRpc("InitWingsSize", call => sizes.Add(call.GetFloat(0)));

        // The handler asks for a float and gets a string, so it throws before adding anything. The
        // next call must still run, leaving 2 as the only size.
        view.Rpc("InitWingsSize", RpcTarget.Others, "not a float");
        view.Rpc("InitWingsSize", RpcTarget.Others, 2f);
        rig.Run();

        Assert.Equal([2f], sizes);
        Assert.Contains(probeB.Log, line => line.Contains("InitWingsSize") && line.Contains("failed"));
    }

    [Fact]
    public void Spawn_OutsideARoom_Throws()
    {
        using var rig = new LocalRig();
        // Connected but in no room, which is the state that Spawn has to reject.
        var client = rig.Connected();
        Assert.Throws<InvalidOperationException>(() => client.Spawn("t", Vector3.Zero, Quaternion.Identity));
    }
}
