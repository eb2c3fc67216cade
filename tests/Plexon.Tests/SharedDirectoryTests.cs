using System.Diagnostics;
using System.Net;
using LiteNetLib;
using Plexon.Tests.Support;
using StackExchange.Redis;

namespace Plexon.Tests;

/// <summary>Several server processes on one real Redis, over loopback: matching, limits, redirects and outages.</summary>
public sealed class SharedDirectoryTests : IDisposable
{
    /// <summary>
    /// Must equal the match key under which the servers file the rooms of clients from Connected,
    /// because tests look up server-written entries with it.
    /// </summary>
    private const string MatchKey = "test\n1";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no entries carry over from
    /// one test to the next.
    /// </summary>
    private readonly RedisInstance _redis = new();
    private readonly List<ServerHost> _hosts = [];
    private readonly List<PlexonClient> _clients = [];
    private readonly List<string> _log = [];

    /// <summary>
    /// Redis goes last, so that clients and hosts still have a directory while they shut down. A
    /// host that a test has already stopped is disposed here as well.
    /// </summary>
    public void Dispose()
    {
        foreach (var client in _clients)
        {
            client.Dispose();
        }
        foreach (var host in _hosts)
        {
            host.Dispose();
        }
        _redis.Dispose();
    }

    /// <summary>
    /// Player i asks host i % processes, so the joins are spread evenly: three per process in both
    /// cases. All of them must still end in one room.
    /// </summary>
    [Theory]
    [InlineData(2, 6)]
    [InlineData(3, 9)]
    public void RandomJoinsAtOneMoment_OnSeveralProcesses_ShareOneRoom_ThroughRedirects(int processes, int players)
    {
        var hosts = Enumerable.Range(0, processes).Select(_ => StartProcess()).ToArray();
        var clients = Enumerable.Range(0, players).Select(i => Connected(hosts[i % processes], maxPlayers: 20)).ToArray();
        // Connected has already waited for the first welcome, so a "connected" entry here can only
        // come from a redirect that leaked through to the game.
        var seenByGame = new List<string>();
        foreach (var client in clients)
        {
            client.ConnectedToMaster += () => seenByGame.Add("connected");
            client.Disconnected += (cause, _) => seenByGame.Add(cause.ToString());
            client.JoinRandomFailed += failure => seenByGame.Add(failure.ToString());
            client.JoinRandomRoom();
        }
        Loopback.Pump(() => clients.All(c => c.InRoom && c.Room!.PlayerCount == players), clients);

        Assert.Single(clients.Select(c => c.Room!.Name).Distinct());
        // Followed without a word to the game: no second welcome, no disconnect, no failure but the creator's.
        Assert.Equal([RoomFailure.NoMatchingRoom.ToString()], seenByGame);
        // The "proc" field names the process that holds the room, and "members" must agree with
        // what the clients see.
        var holder = (string)_redis.Database.HashGet(RoomKey(clients[0].Room!.Name), "proc")!;
        Assert.Contains(hosts, h => Id(h) == holder);
        Assert.Equal(players, (int)_redis.Database.HashGet(RoomKey(clients[0].Room!.Name), "members"));
        // Every client that asked a process other than the holder was sent on (the creator too, when the room was made elsewhere).
        var holderPort = hosts.Single(h => Id(h) == holder).Port;
        // With 3 processes and 9 players, 6 clients asked a process that does not hold the room,
        // so 6 or 7 redirect lines pass. With 2 and 6 it is 3 or 4.
        var askedElsewhere = Enumerable.Range(0, players).Count(i => hosts[i % processes].Port != holderPort);
        Assert.InRange(Lines().Count(l => l.Contains("is sent to 127.0.0.1:", StringComparison.Ordinal)), askedElsewhere, askedElsewhere + 1);
    }

    /// <summary>
    /// All eight creators connect to the same host, so any room on the other one got there by the
    /// directory's choice.
    /// </summary>
    [Fact]
    public void NewRooms_GoToTheProcessWithFewestClients_EvenInABurst()
    {
        var busy = StartProcess();
        var idle = StartProcess();
        var creators = Enumerable.Range(0, 8).Select(_ => Connected(busy, 2)).ToArray();
        // Placement relies on published numbers. Without this wait the busy host might not yet
        // show its 8 clients, or the idle one might not be listed at all.
        Loopback.Pump(() => (int)_redis.Database.HashGet("plexon:proc:" + Id(busy), "clients") == 8
            && _redis.Database.KeyExists("plexon:proc:" + Id(idle)), creators);
        var seenByGame = new List<string>();
        foreach (var creator in creators)
        {
            creator.ConnectedToMaster += () => seenByGame.Add("connected");
            creator.Disconnected += (cause, _) => seenByGame.Add(cause.ToString());
            creator.CreateRoom(null, new RoomOptions { MaxPlayers = 2 });
        }
        Loopback.Pump(() => creators.All(c => c.InRoom), creators);

        // Before a heartbeat could count them, each move counted: the burst is shared, not all sent to the idle one.
        Assert.InRange(idle.Server.RoomCount, 3, 5);
        // Exactly one room per creator: none is lost in a move or left behind on the process that
        // was asked first. Eight clients against none level out at four each, which is the middle
        // of the range above.
        Assert.Equal(8, busy.Server.RoomCount + idle.Server.RoomCount);
        Assert.Equal(8, creators.Select(c => c.Room!.Name).Distinct().Count());
        Assert.Empty(seenByGame);
        // A room made elsewhere is listed from its creator's arrival: a random join finds a place in it.
        var holders = creators.Select(c => (string)_redis.Database.HashGet(RoomKey(c.Room!.Name), "proc")!).ToList();
        Assert.Equal(idle.Server.RoomCount, holders.Count(h => h == Id(idle)));
        // Each room holds 1 of 2 players at this point. A count of 2 therefore proves that the
        // joiner entered an existing room, since its own fallback room would show 1.
        var joiner = Connected(busy, 2);
        joiner.JoinRandomRoom();
        Loopback.Pump(() => joiner.InRoom, [.. creators, joiner]);
        Assert.Equal(2, joiner.Room!.PlayerCount);
    }

    /// <summary>
    /// Follows one redirect and captures the connection request that carried the reserved place,
    /// then presents that request again as a stranger.
    /// </summary>
    [Fact]
    public void TheHeldPlace_AdmitsItsClientOnce_AndNoGuessOrReplay()
    {
        var first = StartProcess();
        var second = StartProcess();
        var creator = Connected(first, 20);
        creator.CreateRoom("kept", new RoomOptions { MaxPlayers = 20 });
        Loopback.Pump(() => creator.InRoom, creator);
        // The room may be placed on either host, so the holder is looked up. The joiner then
        // connects to the other one, which forces a redirect.
        var holder = (string)_redis.Database.HashGet(RoomKey("kept"), "proc")! == Id(first) ? first : second;
        var other = holder == first ? second : first;
        // Keeps the connection requests the joiner sends, so that the last one can be replayed
        // byte for byte.
        var transport = new RecordingTransport();
        var joiner = new PlexonClient(new PlexonClientOptions { TransportFactory = () => transport });
        // Built without Connected because it needs its own transport, so it has to be registered
        // for disposal by hand.
        _clients.Add(joiner);
        joiner.JoinRandomFailed += _ => joiner.CreateRoom();
        joiner.Connect(Loopback.Settings(other.Port), "1");
        Loopback.Pump(() => joiner.IsConnected, creator, joiner);
        joiner.JoinRandomRoom();
        Loopback.Pump(() => joiner.InRoom && creator.Room!.PlayerCount == 2, creator, joiner);
        Assert.Equal("kept", joiner.Room!.Name);
        // The last request is the one made to the holder after the redirect; it carries a nonzero
        // seat and the room name.
        var claim = transport.Requests[^1];
        Assert.True(Handshake.TryRead(claim, out var sent) && sent.Seat != 0 && sent.Room == "kept");

        // Whoever else shows the place, seen or guessed, is closed without a player place.
        var guessed = new PlexonWriter();
        (sent with { Seat = sent.Seat ^ 1 }).Write(guessed);
        // The first request repeats a seat already used by the joiner. The second differs only in
        // the lowest bit of the seat, so 6 would become 7, and everything else in it is still
        // valid.
        foreach (var request in new[] { claim, guessed.WrittenSpan.ToArray() })
        {
            Assert.Equal(RefusalCode.SeatUnknown, CloseCode(holder.Port, request));
        }
        // Only the creator and the joiner count as clients. Once the pending connections have
        // drained, the member count must still be 2, so a refused attempt takes no place in the
        // room.
        Assert.Equal(2, holder.Server.ClientCount + other.Server.ClientCount);
        Loopback.Pump(() => holder.Server.PendingCount == 0, creator, joiner);
        Assert.Equal(2, (int)_redis.Database.HashGet(RoomKey("kept"), "members"));
        // A process alone holds no places at all.
        using var alone = Loopback.StartServer();
        Assert.Equal(RefusalCode.SeatUnknown, CloseCode(alone.Port, claim));
    }

    [Fact]
    public void AHeldPlace_ShownWithoutItsSecret_FromAnotherAddress_IsRefusedAndCounted_AndItsOwnerStillGetsIn()
    {
        var first = StartProcess();
        var second = StartProcess();
        var creator = Connected(first, 20);
        creator.CreateRoom("kept", new RoomOptions { MaxPlayers = 20 });
        Loopback.Pump(() => creator.InRoom, creator);
        var holder = (string)_redis.Database.HashGet(RoomKey("kept"), "proc")! == Id(first) ? first : second;
        var other = holder == first ? second : first;
        var transport = new HeldRedirectTransport();
        var owner = new PlexonClient(new PlexonClientOptions { TransportFactory = () => transport });
        _clients.Add(owner);
        owner.Connect(Loopback.Settings(other.Port), "1");
        Loopback.Pump(() => owner.IsConnected, creator, owner);
        owner.JoinRandomRoom();
        Loopback.Pump(() => transport.Held is not null, creator, owner);
        Assert.True(Handshake.TryRead(transport.Held, out var sent) && sent.Room == "kept" && sent.SeatSecret is { Length: Handshake.SeatSecretBytes });
        // Redis keeps the secret's hash alone.
        var stored = (string)_redis.Database.StringGet("plexon:seat:" + sent.Seat)!;
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(sent.SeatSecret)), stored);

        // Someone who learnt the seat, not the secret, comes first from another address: the older form without a
        // secret, then a wrong secret.
        var wrong = (byte[])sent.SeatSecret.Clone();
        wrong[0] ^= 1;
        foreach (var secret in new[] { null, wrong })
        {
            var request = new PlexonWriter();
            (sent with { SeatSecret = secret }).Write(request);
            Assert.Equal(RefusalCode.SeatUnknown, CloseCode(holder.Port, request.WrittenSpan.ToArray(), "127.0.0.2"));
        }
        Assert.Equal(2, holder.Server.Counters.SeatClaimsWithoutSecret);
        var thiefLines = Lines().Where(l => l.Contains("127.0.0.2", StringComparison.Ordinal)).ToList();
        Assert.Single(thiefLines);
        Assert.Contains("secret", thiefLines[0], StringComparison.Ordinal);
        Assert.DoesNotContain(Lines(), l => l.Contains(Convert.ToHexString(sent.SeatSecret), StringComparison.OrdinalIgnoreCase)
            || l.Contains(Convert.ToBase64String(sent.SeatSecret), StringComparison.Ordinal));

        // The place was kept for its owner, who gets in.
        transport.Release();
        Loopback.Pump(() => owner.InRoom && creator.Room!.PlayerCount == 2, creator, owner);
        Assert.Equal("kept", owner.Room!.Name);
        Assert.Equal(2, (int)_redis.Database.HashGet(RoomKey("kept"), "members"));
        Assert.False(_redis.Database.KeyExists("plexon:seat:" + sent.Seat));
    }

    [Fact]
    public void ARoomNamedLikeAnotherRoomsHeldPlaces_LeavesThatRoomAndEveryRandomJoinAlone()
    {
        var first = StartProcess();
        var second = StartProcess();
        var creator = Connected(first, 20);
        creator.CreateRoom("kept", new RoomOptions { MaxPlayers = 20 });
        Loopback.Pump(() => creator.InRoom, creator);
        // Any name may be chosen: this one spells the key where "kept"'s held places would be kept.
        var stranger = Connected(second, 20);
        stranger.CreateRoom("kept#seats", new RoomOptions { MaxPlayers = 20, IsOpen = false });
        Loopback.Pump(() => stranger.InRoom, creator, stranger);

        var joiners = new[] { Connected(first, 20), Connected(second, 20), Connected(second, 20) };
        foreach (var joiner in joiners)
        {
            joiner.JoinRandomRoom();
        }
        Loopback.Pump(() => joiners.All(j => j.InRoom), [creator, stranger, .. joiners]);
        Assert.All(joiners, j => Assert.Equal("kept", j.Room!.Name));
        Assert.DoesNotContain(Lines(), l => l.Contains("unreachable", StringComparison.Ordinal));
    }

    /// <summary>
    /// With false, the ghost process looks alive until the client has been sent to it, and only
    /// then goes late. With true, it is late from the outset and must be ignored altogether.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AProcessWhoseHeartbeatIsLate_GetsNoClientsNorHoldsNames_AndOneSentThereJustBefore_AsksAgain(bool lateFromTheStart)
    {
        var host = StartProcess();
        // Nothing listens on this port, so a client sent there cannot get in.
        var ghostPort = Loopback.FreePort();
        // A process that stopped beating but whose entries have not expired yet: a room of its with free places.
        var db = _redis.Database;
        // The host must have registered before the ghost is written, so that the directory is
        // known to be working when the clients ask.
        Loopback.Pump(() => db.KeyExists("plexon:proc:" + Id(host)));
        var now = (long)(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        // A beat 60 s in the future stays fresh for the whole test, while one 60 s in the past is
        // late at once. The key itself lives on for 60 s either way, so what decides is the beat
        // and not the expiry.
        db.HashSet("plexon:proc:ghost", [new("address", "127.0.0.1"), new("port", ghostPort), new("clients", 0), new("beat", lateFromTheStart ? now - 60_000 : now + 60_000)]);
        db.KeyExpire("plexon:proc:ghost", TimeSpan.FromSeconds(60));
        db.SetAdd("plexon:procs", "ghost");
        db.HashSet(RoomKey("ghostroom"), [new("proc", "ghost"), new("max", 20), new("open", 1), new("members", 1), new("order", 0)]);
        db.KeyExpire(RoomKey("ghostroom"), TimeSpan.FromSeconds(60));
        // Lists the room under the match key, so that a random join can find it; the score repeats
        // the room's "order" field.
        db.SortedSetAdd($"plexon:rooms:{MatchKey}", "ghostroom", 0);

        // A name reserved there for a creator on its way: taken while the process beats, free once it is late.
        db.HashSet(RoomKey("held"), [new("proc", "ghost"), new("max", 20), new("open", 1), new("members", 0), new("order", 0), new("pending", 1), new("creator", 0)]);
        db.KeyExpire(RoomKey("held"), TimeSpan.FromSeconds(60));
        var named = Connected(host, 20);
        var failures = new List<RoomFailure>();
        named.CreateRoomFailed += failures.Add;
        named.CreateRoom("held");
        // Waits for either outcome, since the reserved name is refused in one case and granted in
        // the other.
        Loopback.Pump(() => named.InRoom || failures.Count > 0, named);
        Assert.Equal(lateFromTheStart ? [] : [RoomFailure.NameTaken], failures);

        var client = Connected(host, 20);
        var seenByGame = new List<string>();
        client.ConnectedToMaster += () => seenByGame.Add("connected");
        client.Disconnected += (cause, _) => seenByGame.Add(cause.ToString());
        var sentToGhost = false;
        // The |= keeps the flag set once the line has been seen, whatever is logged afterwards.
        client.Log += line => sentToGhost |= line.Contains($":{ghostPort}; joining it there", StringComparison.Ordinal);
        client.JoinRandomRoom();
        if (!lateFromTheStart)
        {
            // The beat may only turn late after the client has been sent off; earlier, the ghost
            // would be skipped and the retry never exercised. Once it is late, the second request
            // cannot lead back there.
            Loopback.Pump(() => sentToGhost, client);
            // It dies now: the client's connection there fails and it asks again through the server it came from.
            db.HashSet("plexon:proc:ghost", "beat", now - 60_000);
        }
        Loopback.Pump(() => client.InRoom, client, named);

        // The detour must happen in the first case and must not happen in the second. In both, the
        // client ends up in a room on the live host without the game seeing a disconnect or a
        // second welcome.
        Assert.Equal(!lateFromTheStart, sentToGhost);
        Assert.NotEqual("ghostroom", client.Room!.Name);
        Assert.Equal(Id(host), (string)db.HashGet(RoomKey(client.Room!.Name), "proc")!);
        Assert.Empty(seenByGame);
    }

    /// <summary>
    /// Eight clients on each of three hosts ask at once for places in rooms of 4, so joins and
    /// creations compete across processes.
    /// </summary>
    [Fact]
    public void ARaceForPlaces_OnThreeProcesses_NeverPassesTheLimit()
    {
        var hosts = Enumerable.Range(0, 3).Select(_ => StartProcess()).ToArray();
        var clients = Enumerable.Range(0, 24).Select(i => Connected(hosts[i % 3], maxPlayers: 4)).ToArray();
        // Tracks the highest count seen at any entry, so that a room that was overfull only for a
        // moment is caught too. The lower bound of 2 further down shows that the handler really
        // ran.
        var mostSeen = 0;
        foreach (var client in clients)
        {
            client.PlayerEntered += _ => mostSeen = Math.Max(mostSeen, client.Room!.PlayerCount);
            client.JoinRandomRoom();
        }
        Loopback.Pump(() => clients.All(c => c.InRoom), clients);
        // Being in a room is not enough, because entry notices may still be on their way. This
        // waits until each client's count equals the number of clients reporting that room.
        Loopback.Pump(() => clients.GroupBy(c => c.Room!.Name).All(g => g.All(c => c.Room!.PlayerCount == g.Count())), clients);

        var rooms = clients.GroupBy(c => c.Room!.Name).ToList();
        Assert.All(rooms, room => Assert.InRange(room.Count(), 1, 4));
        Assert.InRange(mostSeen, 2, 4);
        // 24 players fill 6 rooms at best. Up to 8 are accepted, because simultaneous creators may
        // open a room more than needed.
        Assert.True(rooms.Count <= 8, $"{rooms.Count} rooms for 24 players in rooms of 4");
        foreach (var room in rooms)
        {
            Assert.Equal(room.Count(), (int)_redis.Database.HashGet(RoomKey(room.Key), "members"));
        }
    }

    /// <summary>
    /// The first room has 2 places and is filled from both processes, so the process that turns it
    /// down for the next client relies on the shared count.
    /// </summary>
    [Fact]
    public void AFullRoom_IsPassedOver_UntilAPlaceFrees()
    {
        var first = StartProcess();
        var second = StartProcess();
        var a = Connected(first, 2);
        var b = Connected(second, 2);
        a.JoinRandomRoom();
        Loopback.Pump(() => a.InRoom, a);
        b.JoinRandomRoom();
        Loopback.Pump(() => b.InRoom && a.Room!.PlayerCount == 2, a, b);
        var full = a.Room!.Name;

        var c = Connected(second, 2);
        c.JoinRandomRoom();
        Loopback.Pump(() => c.InRoom, a, b, c);
        Assert.NotEqual(full, c.Room!.Name);

        b.LeaveRoom();
        // The directory count has to fall to 1 as well. Asking for a room before that could still
        // find this one full and make the last assertion fail by chance.
        Loopback.Pump(() => b.State == ClientState.ConnectedToMaster && a.Room!.PlayerCount == 1
            && (int)_redis.Database.HashGet(RoomKey(full), "members") == 1, a, b, c);
        // The oldest room with a place comes first.
        var d = Connected(second, 2);
        // Both rooms now hold 1 of 2 players, so it is their age alone that decides.
        d.JoinRandomRoom();
        Loopback.Pump(() => d.InRoom, a, b, c, d);
        Assert.Equal(full, d.Room!.Name);
    }

    /// <summary>
    /// The limit of 0 given to Connected has no effect here, since it is used only after a failed
    /// random join and these clients create by name.
    /// </summary>
    [Fact]
    public void OneName_AskedOnTwoProcessesAtOnce_IsCreatedOnce()
    {
        var a = Connected(StartProcess(), 0);
        var b = Connected(StartProcess(), 0);
        var failures = new List<RoomFailure>();
        a.CreateRoomFailed += failures.Add;
        b.CreateRoomFailed += failures.Add;

        a.CreateRoom("arena");
        b.CreateRoom("arena");
        // The comparisons bind tighter than ^, and ^ tighter than &&: exactly one client is in the
        // room and exactly one failure has arrived.
        Loopback.Pump(() => a.State == ClientState.InRoom ^ b.State == ClientState.InRoom && failures.Count == 1, a, b);
        Assert.Equal(RoomFailure.NameTaken, failures[0]);

        // The name is free again once the room is gone.
        var winner = a.InRoom ? a : b;
        var loser = a.InRoom ? b : a;
        winner.LeaveRoom();
        Loopback.Pump(() => winner.State == ClientState.ConnectedToMaster, a, b);
        // The winner may be back on the master before the directory drops the room, so the name is
        // reused only after its key is gone.
        Loopback.Pump(() => !_redis.Database.KeyExists(RoomKey("arena")), a, b);
        loser.CreateRoom("arena");
        Loopback.Pump(() => loser.InRoom, a, b);
    }

    [Fact]
    public void AProcessThatStopsCleanly_TellsItsPlayersWhy_AndLeavesNothingInTheDirectory()
    {
        var first = StartProcess();
        var second = StartProcess();
        var player = Connected(first, 20);
        DisconnectCause? cause = null;
        player.Disconnected += (c, _) => cause = c;
        player.JoinRandomRoom();
        Loopback.Pump(() => player.InRoom, player);
        var room = player.Room!.Name;
        // Without this wait, the check for removal could pass merely because the entry had not
        // been written yet.
        Loopback.Pump(() => _redis.Database.KeyExists("plexon:proc:" + Id(first)), player);

        first.Stop();
        Loopback.Pump(() => cause is not null, player);
        Assert.Equal(DisconnectCause.ServerShutdown, cause);
        // Gone at once, well before the entries would expire.
        var stopped = System.Diagnostics.Stopwatch.StartNew();
        // 500 ms is well under the 1500 ms that StartProcess sets for directory entries, so
        // removal within it points to the shutdown and not to expiry.
        while (_redis.Database.KeyExists("plexon:proc:" + Id(first)) || _redis.Database.KeyExists(RoomKey(room)))
        {
            Assert.True(stopped.ElapsedMilliseconds < 500, $"the stopped process is still in the directory: {_redis.Database.KeyExists("plexon:proc:" + Id(first))} {_redis.Database.KeyExists(RoomKey(room))} {string.Join(",", _redis.Database.HashGetAll(RoomKey(room)))}");
            Thread.Sleep(5);
        }

        // As the game does after its host quits: connect to a live process and find a room again.
        var again = Connected(second, 20);
        again.JoinRandomRoom();
        Loopback.Pump(() => again.InRoom, again);
    }

    /// <summary>
    /// Takes Redis through an outage and a restart, while four players from two processes share one
    /// room.
    /// </summary>
    [Fact]
    public void ARedisThatGoesAwayUnderLoad_LeavesTheRoomsRunning_AndTheProcessesRegisterAgain()
    {
        var first = StartProcess();
        var second = StartProcess();
        var players = Enumerable.Range(0, 4).Select(i => Connected(i % 2 == 0 ? first : second, 20)).ToArray();
        foreach (var player in players)
        {
            player.JoinRandomRoom();
        }
        Loopback.Pump(() => players.All(p => p.InRoom && p.Room!.PlayerCount == 4), players);
        var room = players[0].Room!.Name;
        var calls = new List<string>();
        var views = players.Select(p => p.Spawn("ball", default, System.Numerics.Quaternion.Identity)).ToArray();
        // Subscribed before the next pump, so copies of the other players' balls get a handler as
        // they arrive.
        players[1].ViewSpawned += v => v.RegisterRpc("Ping", call => calls.Add(call.GetString(0)));

        _redis.Stop();
        // Play goes on in the room while Redis is down, and a newcomer is matched on the process it asked.
        views[0].Rpc("Ping", RpcTarget.Others, "during");
        // Connects while Redis is down. It may end up in the running room or in one of its own,
        // which is why the last assertion accepts either name.
        var late = Connected(first, 20);
        late.JoinRandomRoom();
        Loopback.Pump(() => late.InRoom && calls.Contains("during"), [.. players, late]);
        Assert.All(_hosts, h => Assert.True(h.IsRunning));
        // Proves that the outage was noticed, so the play above did not simply run ahead of it.
        Assert.Contains(Lines(), l => l.Contains("unreachable", StringComparison.Ordinal));

        _redis.Start();
        // Waits for one room entry and one process entry to be back before anyone new asks, as
        // matching across processes needs both.
        Loopback.Pump(() => _redis.Database.KeyExists(RoomKey(late.Room!.Name)) && _redis.Database.KeyExists("plexon:proc:" + Id(second)),
            [.. players, late]);
        // Listed again: a newcomer on either process finds the rooms there are.
        var newcomer = Connected(second, 20);
        newcomer.JoinRandomRoom();
        Loopback.Pump(() => newcomer.InRoom, [.. players, late, newcomer]);
        Assert.Contains(newcomer.Room!.Name, new[] { room, late.Room!.Name });
    }

    [Fact]
    public void ARedisThatNeverAnswers_LeavesTheProcessServingItsOwnRooms()
    {
        // The endpoint is a free port where nothing answers, so the host never reaches a
        // directory. StartProcess would point it at the running instance, so the host is added to
        // the list by hand.
        var host = Loopback.StartServer(new ServerSettings { RedisEndpoint = $"127.0.0.1:{Loopback.FreePort()}" }, _log);
        _hosts.Add(host);
        var a = Connected(host, 20);
        var b = Connected(host, 20);
        a.JoinRandomRoom();
        Loopback.Pump(() => a.InRoom, a, b);
        b.JoinRandomRoom();
        Loopback.Pump(() => b.InRoom && a.Room!.PlayerCount == 2, a, b);
        Assert.Equal(a.Room!.Name, b.Room!.Name);
        Assert.StartsWith("directory redis 127.0.0.1:", host.Directory.Describe());
        Assert.EndsWith("retrying", host.Directory.Describe());
    }

    /// <summary>
    /// The short entry lifetime of 1500 ms keeps waits on the directory brief. Hosts share one log,
    /// so a line found there may come from any of them.
    /// </summary>
    private ServerHost StartProcess()
    {
        var host = Loopback.StartServer(new ServerSettings { RedisEndpoint = _redis.Endpoint, DirectoryEntryMs = 1500 }, _log);
        _hosts.Add(host);
        return host;
    }

    /// <summary>
    /// A failed random join falls back to creating a room, so JoinRandomRoom leads into a room
    /// either way; maxPlayers applies only to a room made like that. Returns once the client is
    /// connected, which means handlers added by the caller miss the first welcome.
    /// </summary>
    private PlexonClient Connected(ServerHost host, int maxPlayers)
    {
        var client = Loopback.Client();
        _clients.Add(client);
        client.JoinRandomFailed += _ => client.CreateRoom(null, new RoomOptions { MaxPlayers = maxPlayers });
        client.Connect(Loopback.Settings(host.Port), "1");
        Loopback.Pump(() => client.IsConnected, client);
        return client;
    }

    private string[] Lines() => Loopback.Lines(_log);

    /// <summary>Sends one connection request as a stranger would and returns how the server closed it; none when it was let in (sent a message).</summary>
    private static RefusalCode CloseCode(int port, byte[] request, string fromAddress = "127.0.0.1")
    {
        var listener = new EventBasedLiteNetListener();
        DisconnectInfo? closed = null;
        RefusalCode code = RefusalCode.None;
        listener.PeerDisconnectedEvent += (_, info) =>
        {
            closed = info;
            code = Handshake.ReadRefusal(info.AdditionalData.PeekRemainingBytesSpan()).Code;
        };
        var admitted = false;
        listener.NetworkReceiveEvent += (_, _, _) => admitted = true;
        var manager = new LiteNetManager(listener, new ClientSealLayer()) { AutoRecycle = true, IPv6Enabled = false };
        Assert.True(manager.StartInManualMode(IPAddress.Parse(fromAddress), IPAddress.IPv6Any, 0));
        try
        {
            manager.Connect(new IPEndPoint(IPAddress.Loopback, port), request);
            var clock = Stopwatch.StartNew();
            while (closed is null && !admitted)
            {
                Assert.True(clock.Elapsed < Loopback.Deadline, "the server neither admitted nor closed the connection");
                manager.ManualUpdate(1);
                manager.PollEvents();
                Thread.Sleep(1);
            }
            return code;
        }
        finally
        {
            manager.Stop(false);
        }
    }

    /// <summary>
    /// The cast throws for a host with another kind of directory, so call this only for hosts that
    /// were started with a Redis endpoint.
    /// </summary>
    private static string Id(ServerHost host) => ((RedisRoomDirectory)host.Directory).ProcessId;

    /// <summary>
    /// The match key is preceded by its length in UTF-8 bytes, here 6, so the point where it ends
    /// and the room name begins is unambiguous. RoomKey("kept") is "plexon:room:6:", the match key
    /// and then "kept".
    /// </summary>
    private static RedisKey RoomKey(string name) => $"plexon:room:{System.Text.Encoding.UTF8.GetByteCount(MatchKey)}:{MatchKey}{name}";
}
