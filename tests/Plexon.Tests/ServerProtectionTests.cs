/*
 * Checks that the server drops forged, malformed and excessive messages, counts them, and keeps
 * the room working for everyone else. Most tests build a Room3, let B send bytes through SendRaw,
 * run the rig, and then look at three things: what C saw, which server counter rose, and whether B
 * is still connected. Many end with AssertOwnerStillHeard, which proves that A's own traffic still
 * passes. The later tests use a LocalRig directly for limits on buffering, logging and connecting.
 */
namespace Plexon.Tests;

/// <summary>A honest owner A, an attacker B and a bystander C in one room; B sends raw bytes past its client's checks.</summary>
public sealed class ServerProtectionTests
{
    /// <summary>
    /// Puts three clients in one room with a view each for A and B. The order of joining matters:
    /// it makes them actors 1, 2 and 3, and the expected texts "from 1" and "left 2" and the view
    /// id 2001 rely on it.
    /// </summary>
    private sealed class Room3 : IDisposable
    {
        public Room3(ServerSettings? settings = null)
        {
            Rig = new LocalRig(settings);
            A = Rig.InRoom();
            B = Rig.InRoom();
            C = Rig.InRoom();
            ViewA = A.Spawn("a", Vector3.Zero, Quaternion.Identity);
            ViewA.Observe(Pose);
            ViewB = B.Spawn("b", Vector3.Zero, Quaternion.Identity);
            Probe = new ClientProbe(C, "SetName");
            Rig.Run();
            // C has its copy only after the run above has delivered the spawn, so the lookup
            // cannot come earlier.
            CopyOfA = C.Views.Single(v => v.Id == ViewA.Id);
            CopyOfA.Observe(Seen);
        }

        public LocalRig Rig { get; }
        public PlexonClient A { get; }
        public PlexonClient B { get; }
        public PlexonClient C { get; }
        public NetworkView ViewA { get; }
        public NetworkView ViewB { get; }
        public NetworkView CopyOfA { get; }
        public TextObserver Pose { get; } = new();
        public TextObserver Seen { get; } = new();
        public ClientProbe Probe { get; }

        /// <summary>A's pose and call still reach C as they should.</summary>
        public void AssertOwnerStillHeard(string pose)
        {
            // Sends the text by both routes, as an observed value and as a call. Last() throws on
            // an empty list, so hearing nothing at all fails the test too.
            Pose.Value = pose;
            ViewA.Rpc("SetName", RpcTarget.Others, pose);
            Rig.Tick();
            Assert.Equal(pose, Seen.Received.Last());
            Assert.EndsWith($"SetName(\"{pose}\") on {ViewA.Id} from 1", Probe.Calls.Last());
        }

        public void Dispose() => Rig.Dispose();
    }

    private static byte[] Bytes(Action<PlexonWriter> write)
    {
        var writer = new PlexonWriter();
        write(writer);
        return writer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Builds a call as it travels: type, view id, flags, method name, argument count, argument.
    /// For SetName the part before the argument takes 1 + 4 + 1 + 8 + 1 = 15 bytes, the name being
    /// a length byte and seven letters; one malformed case cuts the message exactly there.
    /// </summary>
    private static byte[] Rpc(int viewId, string method, string argument, bool buffered = false) => Bytes(w =>
    {
        w.WriteByte((byte)MessageType.Rpc);
        w.WriteInt32(viewId);
        w.WriteByte(buffered ? Wire.RpcBuffered : (byte)0);
        w.WriteString(method);
        w.WriteByte(1);
        Wire.WriteValue(w, argument);
    });

    /// <summary>
    /// Each text picks an arm of the switch in the test below; the last one falls to the default
    /// arm.
    /// </summary>
    public static TheoryData<string> Forgeries => ["view data for A's view", "spawn in A's ids", "destroy A's view", "server-only relay type"];

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void ForgedOwnershipOrSender_IsDroppedAndTheRoomCarriesOn(string forgery)
    {
        using var room = new Room3();
        var a = room.ViewA.Id;
        var bytes = forgery switch
        {
            "view data for A's view" => Bytes(w =>
            {
                w.WriteByte((byte)MessageType.ViewData);
                w.WriteInt32(a);
                w.WriteVarUInt(1);
                // The value's length in bytes: one for the string's own length and four for
                // "fake". The message is well formed, so only the ownership of the view can have
                // it dropped.
                w.WriteVarUInt(5);
                w.WriteString("fake");
            }),
            "spawn in A's ids" => Bytes(w =>
            {
                w.WriteByte((byte)MessageType.Spawn);
                // The id after A's view is still free but lies in A's range, so the spawn is not
                // refused as a mere duplicate.
                w.WriteInt32(a + 1);
                w.WriteString("evil");
                // Three floats for the position and four for the rotation.
                for (var i = 0; i < 7; i++)
                {
                    w.WriteFloat(0);
                }
            }),
            "destroy A's view" => Bytes(w =>
            {
                w.WriteByte((byte)MessageType.Destroy);
                w.WriteInt32(a);
            }),
            _ => Bytes(w =>
            {
                w.WriteByte((byte)MessageType.RelayedRpc);
                // Claims actor 1, which is A, as the sender. The slice on the next line removes
                // the type byte of an ordinary call, so its remaining bytes follow the claimed
                // sender.
                w.WriteInt32(1);
                w.WriteBytes(Rpc(a, "SetName", "as A")[1..]);
            }),
        };

        room.Rig.SendRaw(room.B, bytes);
        room.Rig.Run();

        Assert.Empty(room.Seen.Received);
        Assert.Empty(room.Probe.Calls);
        Assert.False(room.CopyOfA.IsDestroyed);
        Assert.Equal(2, room.C.Views.Count);
        // Which of the two counters rises depends on the forgery, so the sum is checked: exactly
        // one message was dropped.
        Assert.Equal(1, room.Rig.Server.Counters.DroppedForbidden + room.Rig.Server.Counters.DroppedMalformed);
        Assert.True(room.B.InRoom);
        room.AssertOwnerStillHeard("after " + forgery);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CallOnAnotherPlayersView_IsDroppedAndNotKept_UnlessItsOwnerOpenedTheMethod(bool opened)
    {
        using var room = new Room3();
        if (opened)
        {
            room.ViewA.OpenRpc("SetName");
            // The server has to know of the opening before B's call arrives.
            room.Rig.Run();
        }
        // Goes through B's ordinary client, and is buffered so that the late joiner reveals
        // whether the server kept it.
        room.B.Views.Single(v => v.Id == room.ViewA.Id).Rpc("SetName", RpcTarget.OthersBuffered, "by B");
        room.Rig.Run();
        var late = room.Rig.Connected();
        var lateProbe = new ClientProbe(late, "SetName");
        late.JoinRandomRoom();
        room.Rig.Run();

        // One list serves both probes: an opened call is heard live by C and replayed to the late
        // joiner, while a refused one reaches neither.
        string[] relayed = opened ? [$"SetName(\"by B\") on {room.ViewA.Id} from 2"] : [];
        Assert.Equal(relayed, room.Probe.Calls);
        Assert.Equal(relayed, lateProbe.Calls);
        Assert.Equal(opened ? 0 : 1, room.Rig.Server.Counters.ForgedCalls);
        Assert.True(room.B.InRoom);
        room.AssertOwnerStillHeard("after the call by B");
    }

    [Fact]
    public void OpeningAMethodOfAnotherPlayersView_IsDropped()
    {
        using var room = new Room3();
        room.Rig.SendRaw(room.B, Bytes(w =>
        {
            w.WriteByte((byte)MessageType.OpenRpc);
            w.WriteInt32(room.ViewA.Id);
            w.WriteString("SetName");
        }));
        // Follows the forged opening to show that it had no effect. Each of the two messages is
        // dropped, which gives the count of 2.
        room.Rig.SendRaw(room.B, Rpc(room.ViewA.Id, "SetName", "by B"));
        room.Rig.Run();

        Assert.Empty(room.Probe.Calls);
        Assert.Equal(2, room.Rig.Server.Counters.DroppedForbidden);
    }

    [Fact]
    public void CallOnAViewOfAnotherRoom_IsDropped()
    {
        using var room = new Room3();
        // Another version puts this client in a room of its own, from where it names a view id
        // that its room does not have.
        var outsider = room.Rig.InRoom(version: "other");
        room.Rig.SendRaw(outsider, Rpc(room.ViewA.Id, "SetName", "from outside"));
        room.Rig.Run();
        Assert.Empty(room.Probe.Calls);
        Assert.Equal(1, room.Rig.Server.Counters.DroppedForbidden);
    }

    public static TheoryData<string, byte[]> Malformed
    {
        get
        {
            // The id of B's own view, 2001, so these messages fail for their shape and not for
            // whose view they name. The test checks the number before it sends anything.
            var b = 2 * 1000 + 1;
            return new TheoryData<string, byte[]>
            {
                { "empty", [] },
                { "unknown type", [0xFF, 1, 2, 3] },
                { "view data without id", [(byte)MessageType.ViewData, 1] },
                { "view data missing a value", Bytes(w => { w.WriteByte((byte)MessageType.ViewData); w.WriteInt32(b); w.WriteVarUInt(3); w.WriteString("x"); }) },
                { "view data length past the end", Bytes(w => { w.WriteByte((byte)MessageType.ViewData); w.WriteInt32(b); w.WriteVarUInt(1); w.WriteVarUInt(200); w.WriteByte(1); }) },
                { "endless varint", Bytes(w => { w.WriteByte((byte)MessageType.CreateRoom); w.WriteBytes([0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF]); }) },
                { "call with unknown argument tag", Bytes(w => { w.WriteBytes(Rpc(b, "SetName", "x").AsSpan(0, 15)); w.WriteByte(9); }) },
                { "call with invalid UTF-8 name", Bytes(w => { w.WriteByte((byte)MessageType.Rpc); w.WriteInt32(b); w.WriteByte(0); w.WriteVarUInt(2); w.WriteBytes([0xFF, 0xFE]); w.WriteByte(0); }) },
                { "call with empty name", Bytes(w => { w.WriteByte((byte)MessageType.Rpc); w.WriteInt32(b); w.WriteByte(0); w.WriteString(""); w.WriteByte(0); }) },
                { "call with trailing bytes", Bytes(w => { w.WriteBytes(Rpc(b, "SetName", "x")); w.WriteByte(0); }) },
                { "truncated spawn", Bytes(w => { w.WriteByte((byte)MessageType.Spawn); w.WriteInt32(b + 5); w.WriteString("t"); w.WriteFloat(1); }) },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedMessage_IsDroppedAndLogged_AndTheRoomCarriesOn(string name, byte[] bytes)
    {
        using var room = new Room3();
        Assert.Equal(2001, room.ViewB.Id);

        room.Rig.SendRaw(room.B, bytes);
        room.Rig.Run();

        var counters = room.Rig.Server.Counters;
        Assert.Equal(1, counters.DroppedMalformed);
        Assert.Contains(room.Rig.ServerLog, line => line.Contains("dropped"));
        Assert.Empty(room.Probe.Calls);
        Assert.True(room.B.InRoom, name);
        room.AssertOwnerStillHeard("after " + name);
    }

    [Fact]
    public void Flood_IsCutToTheRateAndASustainedOneDisconnects()
    {
        using var room = new Room3(new ServerSettings { MaxMessagesPerSecond = 20, FloodSecondsBeforeDisconnect = 3 });
        var attackerProbe = new ClientProbe(room.B);
        var flood = Rpc(room.ViewB.Id, "SetName", "spam");

        // Each simulated second B sends 50 calls against a limit of 20, so 20 are relayed and 30
        // dropped. The clock moves first, giving every round a fresh allowance, and the third
        // round in a row over the limit ends the connection.
        for (var second = 1; second <= 3; second++)
        {
            room.Rig.Time.Advance(TimeSpan.FromSeconds(1));
            for (var i = 0; i < 50; i++)
            {
                room.Rig.SendRaw(room.B, flood);
            }
            room.Rig.Run();
            if (second == 1)
            {
                Assert.Equal(20, room.Probe.Calls.Count);
                Assert.Equal(30, room.Rig.Server.Counters.DroppedFlood);
                Assert.True(room.B.InRoom);
            }
        }

        // B's client also reports its views as destroyed when it leaves; those events are filtered
        // out because only the cause matters here.
        Assert.Equal(["left-room", "disconnected Flooding"], attackerProbe.Events.Where(e => !e.StartsWith("destroyed", StringComparison.Ordinal)));
        Assert.Equal(1, room.Rig.Server.Counters.FloodDisconnects);
        Assert.Contains("left 2", room.Probe.Events);
        // Three rounds of 20: the calls within the limit in the last second were still relayed
        // before B was cut off.
        Assert.Equal(60, room.Probe.Calls.Count);
        room.AssertOwnerStillHeard("after the flood");
    }

    [Fact]
    public void BufferedCalls_BeyondThePlayerLimit_AreRelayedButNotKept()
    {
        using var rig = new LocalRig(new ServerSettings { MaxBufferedCallsPerPlayer = 2 });
        var a = rig.InRoom();
        var present = rig.InRoom();
        var presentProbe = new ClientProbe(present, "SetName");
        var view = a.Spawn("t", Vector3.Zero, Quaternion.Identity);
        foreach (var name in new[] { "one", "two", "three" })
        {
            view.Rpc("SetName", RpcTarget.OthersBuffered, name);
        }
        rig.Run();

        var late = rig.Connected();
        var lateProbe = new ClientProbe(late, "SetName");
        late.JoinRandomRoom();
        rig.Run();

        // The limit affects keeping, not relaying: the player present hears all three calls, the
        // late joiner only the two that were kept.
        Assert.Equal(3, presentProbe.Calls.Count);
        Assert.Equal(2, lateProbe.Calls.Count);
        Assert.Equal(1, rig.Server.Counters.UnbufferedCalls);
    }

    [Fact]
    public void AHandlerThatThrows_CostsOnlyItsSenderTheConnection_AndIsCounted()
    {
        // A log callback that throws makes the server's handling of one message fail. The room
        // name "boom" sets it off, so the fault belongs to c's request.
        using var rig = new LocalRig(log: line =>
        {
            if (line.Contains("boom"))
            {
                throw new InvalidOperationException("the log broke");
            }
        });
        var a = rig.InRoom();
        var b = rig.InRoom();
        var c = rig.Connected();
        var probe = new ClientProbe(c);
        c.CreateRoom("boom");
        rig.Run();
        a.Spawn("p", Vector3.Zero, Quaternion.Identity);
        rig.Run();

        // At least one, because more than one log line may contain the name and throw.
        Assert.True(rig.Server.Counters.HandlerFaults >= 1);
        Assert.Contains("disconnected ServerClosedConnection", probe.Events);
        Assert.Single(b.Views);
        // Only the room of a and b remains: the failed creation leaves none behind.
        Assert.Equal(1, rig.Server.RoomCount);
    }

    [Fact]
    public void RefusedConnections_AreLoggedAFewASecond_AndTheRestCounted()
    {
        using var rig = new LocalRig(new ServerSettings { ApplicationIds = ["vessa"], RefusalLogLinesPerSecond = 3 });
        for (var i = 0; i < 10; i++)
        {
            rig.Connected(applicationId: "intruder");
        }
        // Ten refusals against a limit of three lines a second: three are logged and seven only
        // counted.
        Assert.Equal(3, rig.ServerLog.Count(l => l.StartsWith("connection refused", StringComparison.Ordinal)));
        Assert.Equal(7, rig.Server.Counters.UnloggedRefusals);

        // A new second allows lines again, and the next refusal brings out the summary of the
        // seven as well as its own line, the fourth.
        rig.Time.Advance(TimeSpan.FromSeconds(1));
        rig.Connected(applicationId: "intruder");
        Assert.Contains("7 more refused or unanswered connections were not logged", rig.ServerLog);
        Assert.Equal(4, rig.ServerLog.Count(l => l.StartsWith("connection refused", StringComparison.Ordinal)));
    }

    [Fact]
    public void AConnectionThatSpeaksBeforeAnsweringTheChallenge_IsDropped()
    {
        using var rig = new LocalRig();
        var client = rig.NewClient();
        var probe = new ClientProbe(client);
        client.Connect(LocalRig.Settings(), "1");
        client.Service();
        // One service and one poll stop the handshake halfway, with the connection pending; a full
        // run would let the client answer the challenge.
        rig.ServerTransport.Poll(rig.Server);
        Assert.Equal(1, rig.Server.PendingCount);

        rig.SendRaw(client, [(byte)MessageType.JoinRandom]);
        rig.Run();

        Assert.Equal(["disconnected ServerClosedConnection"], probe.Events);
        Assert.Equal(0, rig.Server.PendingCount);
        Assert.Equal(0, rig.Server.ClientCount);
        // The message itself is well formed, so it counts as forbidden at this stage and not as
        // malformed.
        Assert.Equal(1, rig.Server.Counters.DroppedForbidden);
    }
}
