/*
 * Checks how clients find, create, fill and leave rooms, and how the server accepts, refuses and
 * loses connections. Each test builds a LocalRig, makes requests on its clients and then runs the
 * rig, which carries messages between them and the server; until then a request has no answer.
 * Tests that depend on a wait move the rig's clock by hand. ClientProbe keeps a client's events as
 * text in order, so comparing its whole list also catches events that are missing, repeated or out
 * of place.
 */
namespace Plexon.Tests;

public sealed class RoomMatchingTests
{
    [Fact]
    public void ThreeClients_RandomJoinFailsCreateThenJoin_MeetInOneRoomWithRisingActors()
    {
        using var rig = new LocalRig();
        var a = rig.Connected();
        var probeA = new ClientProbe(a);
        // Must be attached before the join: no room exists yet, so the failure it answers is the
        // only way this client gets into one.
        a.JoinRandomFailed += _ => a.CreateRoom();
        a.JoinRandomRoom();
        rig.RunUntil(() => a.InRoom);

        var b = rig.InRoom();
        var c = rig.InRoom();
        rig.Run();

        Assert.Equal(["join-random-failed NoMatchingRoom", "joined room-1 as 1", "entered 2", "entered 3"], probeA.Events);
        Assert.Equal("room-1", b.Room!.Name);
        // Actor numbers follow the order of entry, starting with 1 for the creator.
        Assert.Equal((2, 3), (b.LocalActor, c.LocalActor));
        Assert.All([a, b, c], client => Assert.Equal([1, 2, 3], client.Room!.Actors));
        Assert.Equal(1, rig.Server.RoomCount);
    }

    [Fact]
    public void ConnectedToMaster_IsRaisedOnceAndConnectIsIgnoredWhileConnecting()
    {
        using var rig = new LocalRig();
        var client = rig.NewClient();
        var probe = new ClientProbe(client);

        Assert.True(client.Connect(LocalRig.Settings(), "1"));
        // The refused second call must leave the first attempt alone, which the single "connected"
        // event and the single client on the server confirm below.
        Assert.False(client.Connect(LocalRig.Settings(), "1"));
        Assert.False(client.IsConnected);
        rig.Run();

        Assert.Equal(["connected"], probe.Events);
        Assert.True(client.IsConnected);
        Assert.False(client.InRoom);
        Assert.Equal(1, rig.Server.ClientCount);
    }

    [Fact]
    public void ClientsOfDifferentVersionsOrApplications_NeverShareARoom()
    {
        using var rig = new LocalRig();
        var first = rig.InRoom(version: "9");
        var otherVersion = rig.InRoom(version: "dev");
        var sameVersion = rig.InRoom(version: "9");

        Assert.NotEqual(first.Room!.Name, otherVersion.Room!.Name);
        Assert.Equal(first.Room.Name, sameVersion.Room!.Name);

        // Has the same version as the first room, so the application id alone can keep it out.
        var otherApp = rig.Connected(version: "9", applicationId: "other");
        var probe = new ClientProbe(otherApp);
        otherApp.JoinRandomRoom();
        rig.Run();
        Assert.Equal(["join-random-failed NoMatchingRoom"], probe.Events);
    }

    /// <summary>
    /// The values are the room's limit, whether it is open, the number of clients with the creator,
    /// and how many end up inside. With a limit of 20 and 21 clients, 19 of the 20 joiners get in
    /// and one fails. A limit of 0 means none, so all 25 fit; the closed room keeps only its
    /// creator.
    /// </summary>
    [Theory]
    [InlineData(20, true, 21, 20)]
    [InlineData(2, true, 3, 2)]
    [InlineData(0, true, 25, 25)]
    [InlineData(0, false, 3, 1)]
    public void RandomJoin_FillsARoomUpToItsLimitAndNeverEntersAClosedOne(int maxPlayers, bool isOpen, int clients, int expectedInRoom)
    {
        using var rig = new LocalRig();
        var creator = rig.Connected();
        creator.CreateRoom("hall", new RoomOptions { MaxPlayers = maxPlayers, IsOpen = isOpen });
        rig.RunUntil(() => creator.InRoom);

        var failures = 0;
        // Starts at 1 because the creator already counts as one of the clients.
        for (var i = 1; i < clients; i++)
        {
            var client = rig.Connected();
            client.JoinRandomFailed += _ => failures++;
            client.JoinRandomRoom();
            rig.Run();
            // The client told "no room" before it never creates one: this join waits for it only so long.
            rig.Time.Advance(TimeSpan.FromMilliseconds(rig.Server.Settings.RandomJoinWaitMs));
            // Leaving JoiningRoom covers both outcomes, so the loop goes on whether the join
            // succeeded or failed.
            rig.RunUntil(() => client.State != ClientState.JoiningRoom);
        }

        Assert.Equal(expectedInRoom, creator.Room!.PlayerCount);
        Assert.Equal(clients - expectedInRoom, failures);
        // A limit of 0 is reported back as 0, not turned into some number.
        Assert.Equal(maxPlayers, creator.Room.MaxPlayers);
    }

    [Fact]
    public void ActorNumbers_AreNeverGivenTwiceInARoom()
    {
        using var rig = new LocalRig();
        var a = rig.InRoom();
        var b = rig.InRoom();
        b.LeaveRoom();
        rig.Run();
        var c = rig.InRoom();

        // Number 2 went with b and is not handed out again, so the newcomer gets 3 although only
        // two players are present.
        Assert.Equal(3, c.LocalActor);
        Assert.Equal([1, 3], a.Room!.Actors);
        Assert.Equal(ClientState.ConnectedToMaster, b.State);
    }

    [Fact]
    public void CreateRoom_RefusesTakenNamesPerVersionAndRoomsOverTheLimit()
    {
        // The two dens, which differ in version, and the attic use up the three places, so the
        // cellar is refused as a fourth. The refused second den takes no place, or the attic would
        // fail too.
        using var rig = new LocalRig(new ServerSettings { MaxRooms = 3 });
        var a = rig.Connected();
        a.CreateRoom("den");
        var otherVersion = rig.Connected(version: "2");
        otherVersion.CreateRoom("den");
        rig.Run();

        var sameName = rig.Connected();
        var probe = new ClientProbe(sameName);
        sameName.CreateRoom("den");
        rig.Run();
        sameName.CreateRoom("attic");
        rig.Run();
        var overLimit = rig.Connected();
        var overProbe = new ClientProbe(overLimit);
        overLimit.CreateRoom("cellar");
        rig.Run();

        Assert.True(a.InRoom && otherVersion.InRoom);
        Assert.Equal(["create-failed NameTaken", "joined attic as 1"], probe.Events);
        Assert.Equal(["create-failed RoomLimitReached"], overProbe.Events);
        Assert.Equal(ClientState.ConnectedToMaster, overLimit.State);
    }

    [Fact]
    public void EmptyRoom_IsClosedAndItsNameFreed()
    {
        using var rig = new LocalRig();
        var a = rig.Connected();
        a.CreateRoom("den");
        rig.Run();
        a.LeaveRoom();
        rig.Run();
        a.CreateRoom("den");
        rig.Run();

        Assert.True(a.InRoom);
        // The second den is a new room with numbering of its own; had the first one survived, its
        // creator would have come back as actor 2.
        Assert.Equal(1, a.LocalActor);
        Assert.Equal(1, rig.Server.RoomCount);
    }

    [Fact]
    public void Connection_WithAWrongApplicationId_IsRefusedWithAReasonTheClientLogs()
    {
        using var rig = new LocalRig(new ServerSettings { ApplicationIds = ["vessa"] });
        var client = rig.NewClient();
        var probe = new ClientProbe(client);
        var reason = "";
        // The message is taken here because the probe's event text holds only the cause.
        client.Disconnected += (_, message) => reason = message;

        client.Connect(LocalRig.Settings("intruder"), "1");
        rig.Run();

        Assert.Equal(["disconnected WrongApplicationId"], probe.Events);
        Assert.Contains("wrong application id 'intruder'", reason);
        Assert.Contains(probe.Log, line => line.Contains("refused") && line.Contains("wrong application id"));
        Assert.Contains(rig.ServerLog, line => line.Contains("refused"));
        Assert.Equal(0, rig.Server.ClientCount);
    }

    [Fact]
    public void Connection_BeyondThePlayerLimitOfTheServer_IsRefused()
    {
        using var rig = new LocalRig(new ServerSettings { MaxPlayers = 2 });
        // These two never enter a room: the limit counts connections, not players in rooms.
        rig.Connected();
        rig.Connected();
        var third = rig.NewClient();
        var probe = new ClientProbe(third);
        third.Connect(LocalRig.Settings(), "1");
        rig.Run();

        Assert.Equal(["disconnected ServerFull"], probe.Events);
        Assert.Equal(2, rig.Server.ClientCount);
    }

    [Fact]
    public void DroppedConnection_FreesThePlaceAndTheClientReconnectsAsANewActor()
    {
        using var rig = new LocalRig();
        var a = rig.InRoom();
        var b = rig.InRoom();
        var probeA = new ClientProbe(a);
        var probeB = new ClientProbe(b);

        // Cuts the connection without a leave or disconnect call, so both the server and b's
        // client have to find out for themselves.
        rig.Transports[b].Drop();
        rig.Run();

        Assert.Equal(["left 2"], probeA.Events);
        Assert.Equal(["left-room", "disconnected ConnectionLost"], probeB.Events);

        b.Connect(LocalRig.Settings(), "1");
        rig.RunUntil(() => b.IsConnected);
        b.JoinRandomRoom();
        rig.RunUntil(() => b.InRoom);
        // The server does not recognise the returning client: it enters a's room as a newcomer
        // with number 3, and the old number 2 stays unused.
        Assert.Equal(3, b.LocalActor);
        Assert.Equal([1, 3], a.Room!.Actors);
    }

    [Fact]
    public void Disconnect_RaisesLeftRoomAndDisconnectedBeforeReturning_AndIsHarmlessWhenRepeated()
    {
        using var rig = new LocalRig();
        var a = rig.InRoom();
        var probe = new ClientProbe(a);
        var view = a.Spawn("t", Vector3.Zero, Quaternion.Identity);

        a.Disconnect();
        a.Disconnect();

        // Compared before the rig runs again, so these events must have been raised inside
        // Disconnect itself: views go first, then the room, then the connection. The repeated call
        // adds nothing.
        Assert.Equal([$"destroyed {view.Id}", "left-room", "disconnected DisconnectCalled"], probe.Events);
        Assert.True(view.IsDestroyed);
        Assert.Equal(ClientState.Disconnected, a.State);
        // The server learns of the departure only when the rig carries it there.
        rig.Run();
        Assert.Equal(0, rig.Server.ClientCount);
    }

    /// <summary>Connected clients that, as the game does, create a room when a random join finds none.</summary>
    private static PlexonClient[] Joiners(LocalRig rig, int count) => Enumerable.Range(0, count).Select(_ =>
    {
        // The ToArray at the end runs this once per client; a lazy sequence would connect new
        // clients each time it was enumerated.
        var client = rig.Connected();
        client.JoinRandomFailed += _ => client.CreateRoom(null, new RoomOptions { MaxPlayers = 2 });
        return client;
    }).ToArray();

    /// <summary>
    /// Rooms hold two players, so the count is half the clients rounded up: 2 need one room, 3 need
    /// two and 5 need three.
    /// </summary>
    [Theory]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(5, 3)]
    public void RandomJoinsInTheSameMoment_MeetInTheFirstClientsRoom_UpToItsLimit(int clients, int rooms)
    {
        using var rig = new LocalRig();
        var joiners = Joiners(rig, clients);

        // Every request reaches the server in one poll, before the first client has been told anything.
        foreach (var client in joiners)
        {
            client.JoinRandomRoom();
        }
        rig.RunUntil(() => joiners.All(c => c.InRoom));

        Assert.Equal(rooms, rig.Server.RoomCount);
        Assert.Equal(joiners[0].Room!.Name, joiners[1].Room!.Name);
    }

    [Fact]
    public void RandomJoinWaitingOnAClientThatDisconnects_IsToldThereIsNoRoom_AndCreatesItsOwn()
    {
        using var rig = new LocalRig();
        // Taken from Connected and not from Joiners, so it has no handler that creates a room when
        // its join fails. The second client's join is thus left waiting for a room that never
        // comes.
        var first = rig.Connected();
        var second = Joiners(rig, 1)[0];
        var probe = new ClientProbe(second);
        first.JoinRandomRoom();
        rig.Run();
        second.JoinRandomRoom();
        rig.Run();
        // Proves that the join is held open and has not already failed; otherwise the disconnect
        // below would show nothing.
        Assert.Equal(ClientState.JoiningRoom, second.State);

        first.Disconnect();
        rig.RunUntil(() => second.InRoom);

        Assert.Equal(["join-random-failed NoMatchingRoom", "joined room-1 as 1"], probe.Events);
    }
}
