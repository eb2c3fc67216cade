/*
 * Counts the server's outgoing messages and frames around a step, and compares what a watching
 * client received, to pin down how messages are gathered into frames. Room builds the shared
 * starting point, and the counters are read after it because joins and spawns send frames too. The
 * tests then queue calls, drive the rig with Round or Run, and compare the differences. The
 * malformed-batch test needs no such room: it hands bytes straight to a client's transport handler
 * and reads a probe.
 */
namespace Plexon.Tests;

public sealed class BatchingTests
{
    /// <summary>
    /// The watcher joins after the senders, so the senders are actors 1, 2, 3 and so on, which the
    /// expected "from 1" texts rely on. With three senders the watcher is the fourth member. The
    /// rig goes to the caller, who must dispose it.
    /// </summary>
    private static (LocalRig Rig, PlexonClient[] Senders, NetworkView[] Views, ClientProbe Watcher) Room(int senders)
    {
        var rig = new LocalRig(new ServerSettings { MaxMessagesPerSecond = 1000 });
        // ToArray makes the lazy query run once and in order. Without it a second enumeration
        // would join new clients, and views would no longer match the senders by index.
        var clients = Enumerable.Range(0, senders).Select(_ => rig.InRoom()).ToArray();
        var views = clients.Select(c => c.Spawn("p", Vector3.Zero, Quaternion.Identity)).ToArray();
        var watcher = new ClientProbe(rig.Connected(), "Say");
        watcher.Client.JoinRandomRoom();
        // Finishes the watcher's join, so none of that traffic falls into the counts a test takes
        // afterwards.
        rig.Run();
        return (rig, clients, views, watcher);
    }

    [Fact]
    public void SeveralSendersInOnePoll_ReachEachPeerAsOneFrame_InOrder_EachStampedWithItsSender()
    {
        var (rig, _, views, watcher) = Room(senders: 3);
        using var _ = rig;
        var (messagesBefore, framesBefore) = (rig.Server.Counters.MessagesOut, rig.Server.Counters.FramesOut);

        // Calls leave at once, so the server receives them interleaved; each peer must see that very order.
        views[0].Rpc("Say", RpcTarget.Others, "a1");
        views[0].Rpc("Say", RpcTarget.Others, "a2");
        views[1].Rpc("Say", RpcTarget.Others, "b1");
        views[0].Rpc("Say", RpcTarget.Others, "a3");
        views[2].Rpc("Say", RpcTarget.Others, "c1");
        rig.Round();
        rig.Round();

        Assert.Equal(
        [
            $"Say(\"a1\") on {views[0].Id} from 1",
            $"Say(\"a2\") on {views[0].Id} from 1",
            $"Say(\"b1\") on {views[1].Id} from 2",
            $"Say(\"a3\") on {views[0].Id} from 1",
            $"Say(\"c1\") on {views[2].Id} from 3",
        ], watcher.Calls);
        // Each of the five calls goes to the three members other than its sender, 15 messages in
        // all: the watcher gets 5, the first sender 2, and the second and third 4 each.
        Assert.Equal(5 * 3, rig.Server.Counters.MessagesOut - messagesBefore);
        // Every member of the four got something: one frame each.
        Assert.Equal(4, rig.Server.Counters.FramesOut - framesBefore);
    }

    [Fact]
    public void HeldFrames_GatherWhatSeveralPollsReceive_AndLeaveOnlyAtTheSendInterval()
    {
        var (rig, _, views, watcher) = Room(senders: 2);
        using var _ = rig;
        // From here the server keeps what it would send until SendFrames is called, so polls and
        // frames can be told apart.
        rig.Server.HoldFrames = true;
        var framesBefore = rig.Server.Counters.FramesOut;

        views[0].Rpc("Say", RpcTarget.Others, "a1");
        rig.Round();
        views[1].Rpc("Say", RpcTarget.Others, "b1");
        views[0].Rpc("Say", RpcTarget.Others, "a2");
        // Runs well past the arrival of all three calls, so an empty watcher proves they were held
        // and not merely still on their way.
        rig.Run(3);
        Assert.Empty(watcher.Calls);
        Assert.Equal(framesBefore, rig.Server.Counters.FramesOut);

        rig.Server.SendFrames();
        rig.Run(2);
        Assert.Equal(
        [
            $"Say(\"a1\") on {views[0].Id} from 1",
            $"Say(\"b1\") on {views[1].Id} from 2",
            $"Say(\"a2\") on {views[0].Id} from 1",
        ], watcher.Calls);
        // One frame to each of the three members, however many polls the messages came in.
        Assert.Equal(3, rig.Server.Counters.FramesOut - framesBefore);
    }

    [Fact]
    public void ForgedCallOnAnotherActorsView_InTheSameFrame_IsDroppedAndTheOwnersCallStillArrives()
    {
        var (rig, senders, views, watcher) = Room(senders: 2);
        using var _ = rig;
        views[0].Rpc("Say", RpcTarget.Others, "mine");
        // The call is written by hand and sent over the second sender's connection, but carries
        // the id of the first sender's view. The server can therefore tell it is forged only by
        // comparing the connection with the view's owner.
        var forged = new PlexonWriter();
        forged.WriteByte((byte)MessageType.Rpc);
        forged.WriteInt32(views[0].Id);
        forged.WriteByte(0);
        forged.WriteString("Say");
        forged.WriteByte(1);
        Wire.WriteValue(forged, "not yours");
        rig.SendRaw(senders[1], forged.WrittenSpan);
        rig.Run(2);

        Assert.Equal([$"Say(\"mine\") on {views[0].Id} from 1"], watcher.Calls);
        Assert.Equal(1, rig.Server.Counters.ForgedCalls);
    }

    [Fact]
    public void MoreThanAFrameHolds_IsSplitIntoFrames_AndAnOversizedMessageGoesAloneInItsPlace()
    {
        var (rig, _, views, watcher) = Room(senders: 1);
        using var _ = rig;
        var big = new string('x', 2 * OutgoingFrame.MaxBytes);
        // The big text stands at index 17, with 17 lines before it and 22 after. It has to leave
        // after the former and before the latter, or the order check fails.
        var said = Enumerable.Range(0, 40).Select(i => i == 17 ? big : $"line {i} of forty, long enough to fill").ToArray();
        var framesBefore = rig.Server.Counters.FramesOut;

        foreach (var text in said)
        {
            views[0].Rpc("Say", RpcTarget.Others, text);
        }
        rig.Run(2);

        Assert.Equal(said.Select(t => $"Say(\"{t}\") on {views[0].Id} from 1"), watcher.Calls);
        // The big message alone, with something on both sides, already makes three frames, so a
        // minimum of 4 also demands that the short lines be split. The range leaves the exact
        // split open.
        Assert.InRange(rig.Server.Counters.FramesOut - framesBefore, 4, 8);
    }

    [Fact]
    public void LateJoiner_GetsTheRoomAndEverySpawnInOneFrame_InOrder()
    {
        var (rig, _, views, _) = Room(senders: 4);
        using var _ = rig;
        // Connects before the counter is read, so the connection's own traffic is not counted as
        // part of the join.
        var late = rig.Connected();
        var probe = new ClientProbe(late);
        var framesBefore = rig.Server.Counters.FramesOut;
        late.JoinRandomRoom();
        rig.Run(2);

        // Four senders and the watcher are already in, so the joiner is actor 6. The watcher owns
        // no view, hence four spawns.
        Assert.Equal(["joined room-1 as 6", .. views.Select(v => $"spawned {v.Id} p by {v.OwnerActor}")], probe.Events);
        // One frame for the joiner, one per member for its arrival.
        Assert.Equal(1 + 5, rig.Server.Counters.FramesOut - framesBefore);
    }

    public static TheoryData<string, byte[], string[]> BadFrames()
    {
        // The actor goes into the lowest byte and the other three are zero, so this holds for
        // numbers up to 255. The message is 5 bytes long.
        static byte[] Entered(int actor) => [(byte)MessageType.PlayerEntered, (byte)actor, 0, 0, 0];
        // Puts a one-byte length before each part: Batch(Entered(7)) is the batch type, 5, then
        // the five bytes. In "cut short" the last part claims 9 bytes but only one follows.
        static byte[] Batch(params byte[][] parts) =>
            [(byte)MessageType.Batch, .. parts.SelectMany(p => (byte[])[(byte)p.Length, .. p])];
        return new()
        {
            { "cut short", [.. Batch(Entered(7)), 9, (byte)MessageType.PlayerEntered], ["entered 7"] },
            { "nested", Batch(Entered(7), Batch(Entered(8)), Entered(9)), ["entered 7", "entered 9"] },
            { "empty part", Batch(Entered(7), [], Entered(9)), ["entered 7", "entered 9"] },
        };
    }

    [Theory]
    [MemberData(nameof(BadFrames))]
    public void MalformedBatch_DeliversItsGoodMessagesInOrder_AndDropsTheRest(string why, byte[] frame, string[] expected)
    {
        using var rig = new LocalRig();
        var client = rig.InRoom();
        var probe = new ClientProbe(client);

        ((IClientTransportHandler)client).OnMessage(frame);

        // Compared through Assert.True so that a failure names the case, which Assert.Equal would
        // not show.
        Assert.True(expected.SequenceEqual(probe.EventsStartingWith("entered")), why);
        // An empty part is passed over without a log line, while a cut or nested batch must be
        // reported as malformed.
        Assert.Equal(why != "empty part", probe.Log.Any(l => l.Contains("malformed", StringComparison.Ordinal)));
    }
}
