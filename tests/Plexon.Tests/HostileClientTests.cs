namespace Plexon.Tests;

/// <summary>What a stranger can try against the server, over real sockets on 127.0.0.1.</summary>
public sealed class HostileClientTests
{
    /// <summary>
    /// Must equal the application id Loopback.Settings uses when none is given, because InRoom
    /// connects with that default to a server that admits just this id.
    /// </summary>
    private const string App = "test";

    /// <summary>
    /// Joins any room, or creates the named one when roomName is given. Pass the clients already
    /// connected as others, so they are serviced while the newcomer waits. The caller disposes the
    /// client.
    /// </summary>
    private static PlexonClient InRoom(ServerHost host, string? roomName = null, int maxMessageBytes = 4096, params PlexonClient[] others)
    {
        var client = Loopback.Client(maxMessageBytes);
        if (roomName is null)
        {
            Loopback.JoinAnyRoom(client, Loopback.Settings(host.Port), others);
            return client;
        }
        // Subscribed before Connect, so the event cannot come before there is a handler to create
        // the room.
        client.ConnectedToMaster += () => client.CreateRoom(roomName);
        client.Connect(Loopback.Settings(host.Port), "1");
        Loopback.Pump(() => client.InRoom, [client, .. others]);
        return client;
    }

    [Fact]
    public void UnansweredConnectionsFromManyPorts_HoldNoPlayerPlace_AndGoAfterTheHandshakeTime()
    {
        using var host = Loopback.StartServer(new ServerSettings { MaxPlayers = 3, MaxPendingPerAddress = 4, HandshakeTimeoutMs = 500 });
        using var attack = new RawConnections("127.0.0.2", host.Port, 30);
        Loopback.Pump(() =>
        {
            attack.Pump();
            return host.Server.Counters.RefusedConnections >= 20;
        });
        Assert.InRange(host.Server.PendingCount, 1, 4);

        using var a = InRoom(host);
        using var b = InRoom(host, others: a);
        using var c = InRoom(host, others: [a, b]);
        // c's arrival reaches a at a's next send, which may come after c is in.
        Loopback.Pump(() => a.Room!.Actors.Count == 3, a, b, c);
        Assert.Equal(3, a.Room!.Actors.Count);
        Loopback.Pump(() => host.Server.PendingCount == 0, a, b, c);
        Assert.InRange(host.Server.Counters.HandshakeTimeouts, 1, 4);
        Assert.Equal(3, host.Server.ClientCount);
    }

    [Fact]
    public void ConnectionsFromOneAddress_StopAtTheirLimit()
    {
        using var host = Loopback.StartServer(new ServerSettings { MaxConnectionsPerAddress = 2 });
        using var a = InRoom(host);
        using var b = InRoom(host, others: a);
        using var c = Loopback.Client();
        (DisconnectCause Cause, string Message)? refused = null;
        c.Disconnected += (cause, message) => refused = (cause, message);

        c.Connect(Loopback.Settings(host.Port), "1");
        Loopback.Pump(() => refused is not null, a, b, c);

        Assert.Equal(DisconnectCause.ServerFull, refused!.Value.Cause);
        Assert.Contains("too many connections from 127.0.0.1", refused.Value.Message);
        Assert.True(a.InRoom && b.InRoom);
    }

    [Fact]
    public void OversizedMessageThatArrivesWhole_DisconnectsItsSender()
    {
        using var host = Loopback.StartServer(new ServerSettings { MaxMessageBytes = 1024 });
        using var a = InRoom(host);
        using var over = InRoom(host, maxMessageBytes: 1 << 20, others: a);
        var overView = over.Spawn("o", Vector3.Zero, Quaternion.Identity);
        Loopback.Pump(() => over.Views.Count == 1 && a.Views.Count == 1, a, over);
        DisconnectCause? cause = null;
        over.Disconnected += (c, _) => cause = c;

        // Few enough fragments to pass the transport's guard: the logic finds it over the limit.
        overView.Rpc("SetName", RpcTarget.Others, new string('x', 1500));
        Loopback.Pump(() => cause is not null, a, over);

        Assert.Equal(DisconnectCause.Flooding, cause);
        Assert.Equal(1, host.Server.Counters.OversizedDisconnects);
        Assert.Equal(1, host.Server.Counters.DroppedOversized);
        Assert.True(host.IsRunning);
    }

    [Theory]
    [InlineData(16 * 1024)]
    [InlineData(200_000)]
    public void MessageOfMoreFragmentsThanTheLimitNeeds_DisconnectsItsSenderAtOnce_WhileOneJustUnderArrivesWhole(int bytes)
    {
        var log = new List<string>();
        using var host = Loopback.StartServer(new ServerSettings { MaxMessageBytes = 4096 }, log);
        using var a = InRoom(host);
        using var under = InRoom(host, others: a);
        using var huge = InRoom(host, maxMessageBytes: 1 << 20, others: [a, under]);
        var pose = new TextObserver();
        a.Spawn("p", Vector3.Zero, Quaternion.Identity).Observe(pose);
        var underView = under.Spawn("u", Vector3.Zero, Quaternion.Identity);
        var hugeView = huge.Spawn("h", Vector3.Zero, Quaternion.Identity);
        Loopback.Pump(() => a.Views.Count == 3 && under.Views.Count == 3 && huge.Views.Count == 3, a, under, huge);
        var names = new List<string>();
        a.Views.Single(v => v.Id == underView.Id).RegisterRpc("SetName", call => names.Add(call.GetString(0)));
        var seen = new TextObserver();
        under.Views.Single(v => v.OwnerActor == a.LocalActor).Observe(seen);
        DisconnectCause? cause = null;
        huge.Disconnected += (c, _) => cause = c;

        underView.Rpc("SetName", RpcTarget.Others, new string('u', 4000));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        hugeView.Rpc("SetName", RpcTarget.Others, new string('x', bytes));
        Loopback.Pump(() => cause is not null, a, under, huge);
        var took = clock.Elapsed;
        pose.Value = "still relayed";
        Loopback.Pump(() => names.Count == 1 && seen.Received.Contains("still relayed"), a, under);

        Assert.Equal(DisconnectCause.Flooding, cause);
        Assert.True(took < TimeSpan.FromSeconds(1), $"disconnected after {took}");
        Assert.Equal(new string('u', 4000), names.Single());
        Assert.Equal(1, host.Server.Counters.OversizedDisconnects);
        Assert.Equal(1, host.Server.Counters.DroppedOversized);
        Assert.Single(Loopback.Lines(log), line => line.Contains("over the 4096-byte limit"));
        Assert.True(under.InRoom && a.InRoom);
    }

    [Fact]
    public void CallOnAnotherPlayersView_OverUdp_ReachesNoOneAndIsNotReplayed()
    {
        using var host = Loopback.StartServer();
        using var a = InRoom(host);
        var names = new List<string>();
        var view = a.Spawn("p", Vector3.Zero, Quaternion.Identity);
        view.RegisterRpc("SetName", call => names.Add($"{call.GetString(0)} from {call.SenderActor}"));
        using var b = InRoom(host, others: a);
        Loopback.Pump(() => b.Views.Count == 1, a, b);

        // The call is made on b's copy of a's view. It is buffered, so if it were accepted it
        // would also show up in the late joiner's list.
        b.Views.Single().Rpc("SetName", RpcTarget.AllBuffered, "renamed by b");
        view.Rpc("SetName", RpcTarget.AllBuffered, "Ann");
        var lateNames = new List<string>();
        using var late = Loopback.Client();
        // Registered as the view appears, so the handler is in place before the buffered calls are
        // run on it.
        late.ViewSpawned += copy => copy.RegisterRpc("SetName", call => lateNames.Add(call.GetString(0)));
        Loopback.JoinAnyRoom(late, Loopback.Settings(host.Port), a, b);
        Loopback.Pump(() => lateNames.Count > 0, a, b, late);

        // AllBuffered runs the call on its sender as well, which is why the owner hears its own
        // "Ann".
        Assert.Equal(["Ann from 1"], names);
        Assert.Equal(["Ann"], lateNames);
        Assert.Equal(1, host.Server.Counters.ForgedCalls);
    }

    [Fact]
    public void ActorNumbers_ComeRoundPastTheHighestWhoseViewIdsFit_AndEveryPlayerStaysVisible()
    {
        // With 1000 ids to an actor this is 2147483648 / 1000 - 1 = 2147482, whose ids end at
        // 2147482999. One actor more would end at 2147483999, past int.MaxValue. The cast to long
        // keeps the + 1 from overflowing.
        const int highest = (int)(((long)int.MaxValue + 1) / 1000 - 1);
        // Starts one below the highest, so three joins cover the last two numbers and the return
        // to 1.
        using var host = Loopback.StartServer(new ServerSettings { FirstActorNumber = highest - 1 });
        using var a = InRoom(host);
        using var b = InRoom(host, others: a);
        using var c = InRoom(host, others: [a, b]);
        foreach (var client in new[] { a, b, c })
        {
            client.Spawn("p", Vector3.Zero, Quaternion.Identity);
        }
        Loopback.Pump(() => a.Views.Count == 3 && b.Views.Count == 3 && c.Views.Count == 3, a, b, c);

        Assert.Equal([highest - 1, highest, 1], new[] { a, b, c }.Select(x => x.LocalActor));
        // An id that overflowed would be negative, so the lower bound of 1 catches it.
        Assert.All(c.Views, v => Assert.InRange(v.Id, 1, int.MaxValue));
    }

    [Fact]
    public void ARoomWhoseViewIdsCannotFit_IsRefusedWithAReasonAndALogLine()
    {
        var log = new List<string>();
        // Even the first actor's ids would run from 1,500,000,000 to 2,999,999,999, beyond
        // int.MaxValue, so there is no actor number to give out.
        using var host = Loopback.StartServer(new ServerSettings { ViewsPerActor = 1_500_000_000 }, log);
        using var client = Loopback.Client();
        RoomFailure? failure = null;
        client.CreateRoomFailed += f => failure = f;
        client.ConnectedToMaster += () => client.CreateRoom("den");
        client.Connect(Loopback.Settings(host.Port), "1");
        Loopback.Pump(() => failure is not null, client);
        Loopback.Pump(() => Loopback.Lines(log).Any(l => l.Contains("could not create a room")), client);

        Assert.Equal(RoomFailure.ActorLimitReached, failure);
    }

    [Fact]
    public void SpawnsAndKeptBytes_StopAtTheirLimits_AndWhatPassesIsRelayedButNotKept()
    {
        using var host = Loopback.StartServer(new ServerSettings { MaxViewsPerPlayer = 3, MaxReplayBytesPerRoom = 6000 });
        using var a = InRoom(host);
        using var b = InRoom(host, others: a);
        // Two of the five spawns are over the limit of three, so b must end with three views.
        var views = Enumerable.Range(0, 5).Select(_ => a.Spawn("p", Vector3.Zero, Quaternion.Identity)).ToList();
        var heard = new List<string>();
        // Attached after the spawns were sent, yet nothing is missed, because b handles messages
        // when it is serviced and that first happens in the next Pump.
        b.ViewSpawned += copy => copy.RegisterRpc("Say", call => heard.Add(call.GetString(0)));
        Loopback.Pump(() => b.Views.Count == 3, a, b);
        for (var i = 0; i < 10; i++)
        {
            // Each text has 1001 characters, so six would need at least 6006 bytes and no more
            // than five fit into the 6000 kept. All ten must still reach b.
            views[0].Rpc("Say", RpcTarget.OthersBuffered, i + new string('x', 1000));
        }
        Loopback.Pump(() => heard.Count == 10, a, b);

        var lateHeard = new List<string>();
        using var late = Loopback.Client();
        late.ViewSpawned += copy => copy.RegisterRpc("Say", call => lateHeard.Add(call.GetString(0)));
        Loopback.JoinAnyRoom(late, Loopback.Settings(host.Port), a, b);
        Loopback.Pump(() => late.Views.Count == 3 && lateHeard.Count > 0, a, b, late);
        Loopback.Pump(() => late.Views.Count == 3, a, b, late);

        Assert.InRange(lateHeard.Count, 1, 5);
        Assert.InRange(host.Server.ReplayBytes(a.Room!.Name), 1, 6000);
        // Two spawns over the limit plus at least five of the ten calls that did not fit.
        Assert.True(host.Server.Counters.NotKept >= 2 + 5);
    }

    [Fact]
    public void JoinsBeyondThePerMinuteLimit_AreRefused()
    {
        using var host = Loopback.StartServer(new ServerSettings { MaxJoinsPerMinute = 3 });
        using var client = Loopback.Client();
        RoomFailure? failure = null;
        client.CreateRoomFailed += f => failure = f;
        client.Connect(Loopback.Settings(host.Port), "1");
        Loopback.Pump(() => client.IsConnected, client);
        // Uses up the three allowed joins. Each round waits for the room and then for the return
        // to the master state, so the next create is not sent too early.
        for (var i = 0; i < 3; i++)
        {
            client.CreateRoom();
            Loopback.Pump(() => client.InRoom, client);
            client.LeaveRoom();
            Loopback.Pump(() => client.State == ClientState.ConnectedToMaster, client);
        }

        // The fourth join within the minute is answered as a room failure, through
        // CreateRoomFailed.
        client.CreateRoom();
        Loopback.Pump(() => failure is not null, client);

        Assert.Equal(RoomFailure.TooManyJoins, failure);
        Assert.Equal(1, host.Server.Counters.RefusedJoins);
    }

    [Fact]
    public void AClientThatDoesNotRead_IsDisconnectedOnceWhatWaitsForItPassesTheBound()
    {
        var log = new List<string>();
        // At 1500 characters a call, 22 waiting calls pass the 32 KiB bound (33,000 against
        // 32,768). The raised message rate keeps the sender from being stopped for its own speed.
        using var host = Loopback.StartServer(new ServerSettings { MaxOutgoingBytesPerPeer = 32 * 1024, MaxMessagesPerSecond = 1000 }, log);
        using var a = InRoom(host);
        using var reader = InRoom(host, others: a);
        var view = a.Spawn("p", Vector3.Zero, Quaternion.Identity);
        Loopback.Pump(() => reader.Views.Count == 1, a, reader);

        // The reader is serviced no more: it neither reads nor acknowledges.
        for (var i = 0; i < 300 && host.Server.Counters.SlowDisconnects == 0; i++)
        {
            // Longer than a frame, so each goes to the transport alone.
            view.Rpc("Say", RpcTarget.Others, new string('x', 1500));
            a.Service();
            // Gives the server time to relay, and spaces the calls out so that they stay within
            // the allowed rate.
            Thread.Sleep(1);
        }
        Loopback.Pump(() => host.Server.Counters.SlowDisconnects == 1, a);
        Loopback.Pump(() => Loopback.Lines(log).Any(l => l.Contains("bytes waiting to be sent")), a);
        // The kicked one is forgotten when its disconnect is finished, a relay round after the count.
        Loopback.Pump(() => host.Server.ClientCount <= 1, a);
        Assert.Equal(1, host.Server.ClientCount);
        Assert.True(a.IsConnected);
    }

    [Fact]
    public void ASlowLog_HoldsUpNeitherTheRelayNorTheClients_AndDroppedLinesAreCounted()
    {
        // Holds the log sink shut until the finally block. The sink's wait ends after 20 seconds
        // in any case, so a broken test cannot hang on it.
        using var gate = new ManualResetEventSlim(false);
        var lines = new List<string>();
        void SlowSink(string line)
        {
            gate.Wait(TimeSpan.FromSeconds(20));
            lock (lines)
            {
                lines.Add(line);
            }
        }
        // A queue of four lines against twenty refused strangers: with the sink stuck on a line,
        // the queue fills and later lines have to be dropped.
        using var host = Loopback.StartServer(new ServerSettings { LogQueueLines = 4, ApplicationIds = [App] }, SlowSink);
        try
        {
            using var a = InRoom(host);
            using var b = InRoom(host, others: a);
            var pose = new TextObserver();
            a.Spawn("p", Vector3.Zero, Quaternion.Identity).Observe(pose);
            Loopback.Pump(() => b.Views.Count == 1, a, b);
            var seen = new TextObserver();
            b.Views.Single().Observe(seen);
            var refused = 0;
            for (var i = 0; i < 20; i++)
            {
                var stranger = Loopback.Client();
                stranger.Disconnected += (_, _) => refused++;
                stranger.Connect(Loopback.Settings(host.Port, "intruder"), "1");
                // Each refusal must arrive while the log is still blocked, which shows that the
                // server does not wait for the sink.
                Loopback.Pump(() => refused == i + 1, a, b, stranger);
                stranger.Dispose();
            }

            pose.Value = "while the log is stuck";
            Loopback.Pump(() => seen.Received.Contains("while the log is stuck"), a, b);
            Assert.True(host.DroppedLogLines > 0);
        }
        finally
        {
            // Opened even if an assertion fails, and before host is disposed at the end of the
            // method, so the stuck sink is free by then.
            gate.Set();
        }
        // Once the sink runs again, the loss itself must be reported as a log line.
        Loopback.Pump(() => Loopback.Lines(lines).Any(l => l.Contains("lines dropped")));
    }

    [Fact]
    public void OutsideTextsWithLineBreaks_AreLoggedEscapedAndCut()
    {
        var log = new List<string>();
        // The id is one the server accepts, so the line break is tested on the path of a
        // successful connection as well as on a refused one.
        var accepted = "a\nstatus: 999 clients";
        using var host = Loopback.StartServer(new ServerSettings { ApplicationIds = [accepted] }, log);
        using var client = Loopback.Client();
        client.ConnectedToMaster += () => client.CreateRoom("den\r\nstatus: forged");
        // Two checks in one version text: U+2028 must be escaped, and the hundred letters after it
        // must be cut.
        client.Connect(Loopback.Settings(host.Port, accepted), "1\u2028" + new string('v', 100));
        using var stranger = Loopback.Client();
        stranger.Connect(Loopback.Settings(host.Port, "b\nstatus: forged"), "1");
        Loopback.Pump(() => client.InRoom && stranger.State == ClientState.Disconnected, client, stranger);
        // Three outside texts carry "status:": the accepted id, the room name and the refused id.
        // Waiting for three lines makes sure all of them have been logged.
        Loopback.Pump(() => Loopback.Lines(log).Count(l => l.Contains("status:")) >= 3, client, stranger);

        var lines = Loopback.Lines(log);
        // U+2028 is a line separator but not a control character, so char.IsControl misses it and
        // it is tested by itself.
        Assert.All(lines, line => Assert.DoesNotContain(line, c => char.IsControl(c) || c == '\u2028'));
        // The verbatim string expects a backslash and an n as two characters, which is the escaped
        // form, and "...(+" marks where the text was cut.
        Assert.Contains(lines, l => l.Contains(@"application 'a\nstatus: 999 clients', version '1\u2028vvv") && l.Contains("...(+"));
        Assert.Contains(lines, l => l.Contains(@"room 'den\r\nstatus: forged' created"));
        Assert.Contains(lines, l => l.Contains(@"wrong application id 'b\nstatus: forged'"));
    }

    [Fact]
    public void AFailingHandler_CostsTheServerNothing()
    {
        // Throws for lines that contain the room's name, so the log breaks on what the server
        // reports about that room.
        void Sink(string line)
        {
            if (line.Contains("boom"))
            {
                throw new InvalidOperationException("the log broke");
            }
        }
        using var host = Loopback.StartServer(new ServerSettings(), Sink);
        using var a = InRoom(host, roomName: "boom");
        using var b = Loopback.Client();
        // A second player joins after the sink has had its chance to throw, and must land in the
        // same room.
        Loopback.JoinAnyRoom(b, Loopback.Settings(host.Port), a);

        Assert.True(host.IsRunning);
        Assert.Equal(a.Room!.Name, b.Room!.Name);
    }
}
