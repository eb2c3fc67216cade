/*
 * Runs clients and a server through real sockets and compares what the clients see. A test joins
 * its clients one after another with Loopback.JoinAnyRoom, passing the earlier ones along so that
 * they are serviced meanwhile, then calls Loopback.Pump until an expected value or event has
 * arrived. Values are read through a TextObserver attached to the receiving client's copy of a
 * view, which exists once the spawn has arrived.
 */
using System.Net;
using System.Net.Sockets;

namespace Plexon.Tests;

/// <summary>The same service over real UDP sockets on 127.0.0.1.</summary>
public sealed class LoopbackTests
{
    [Fact]
    public void TwoClients_OverUdp_MeetAndExchangeSpawnsViewsAndCalls()
    {
        using var host = Loopback.StartServer();
        using var a = Loopback.Client();
        using var b = Loopback.Client();
        var settings = Loopback.Settings(host.Port);
        Loopback.JoinAnyRoom(a, settings);
        var pose = new TextObserver { Value = "2%1@2@3@0@90@0&" };
        var view = a.Spawn("PlexonForAndroid/plexonPlayer", Vector3.One, Quaternion.Identity);
        view.Observe(pose);
        // Sent before b exists, so b can learn the name solely from the server's buffer.
        view.Rpc("SetName", RpcTarget.AllBuffered, "Ann");

        var seen = new TextObserver();
        var names = new List<string>();
        // Observer and handler are attached the moment the copy appears, ahead of the replayed
        // value and call.
        b.ViewSpawned += copy =>
        {
            copy.Observe(seen);
            copy.RegisterRpc("SetName", call => names.Add(call.GetString(0)));
        };
        Loopback.JoinAnyRoom(b, settings, a);
        Loopback.Pump(() => seen.Received.Count > 0 && names.Count > 0, a, b);

        Assert.Equal(a.Room!.Name, b.Room!.Name);
        Assert.Equal(["Ann"], names);
        Assert.Equal("2%1@2@3@0@90@0&", seen.Received[0]);
    }

    [Fact]
    public void WrongApplicationId_OverUdp_IsRefusedWithTheServersReason()
    {
        // The server admits one id and the client brings another. The cause comes with the
        // disconnect, the server's wording through the client's log.
        using var host = Loopback.StartServer(new ServerSettings { ApplicationIds = ["vessa"] });
        using var client = Loopback.Client();
        var log = new List<string>();
        client.Log += log.Add;
        DisconnectCause? cause = null;
        client.Disconnected += (c, _) => cause = c;

        client.Connect(Loopback.Settings(host.Port, "intruder"), "1");
        Loopback.Pump(() => cause is not null, client);

        Assert.Equal(DisconnectCause.WrongApplicationId, cause);
        Assert.Contains(log, line => line.Contains("wrong application id 'intruder'"));
    }

    [Fact]
    public void Client_ReconnectsAfterItsServerWentAwayAndCameBack()
    {
        // A port chosen up front lets the second server take the same address, so the client's
        // settings stay valid.
        var port = Loopback.FreePort();
        using var client = Loopback.Client();
        var settings = Loopback.Settings(port);
        DisconnectCause? cause = null;
        client.Disconnected += (c, _) => cause = c;

        // The end of this block disposes the server, and that is what disconnects the client with
        // ServerShutdown.
        using (var first = Loopback.StartServer(new ServerSettings { Port = port }))
        {
            Loopback.JoinAnyRoom(client, settings);
        }
        Loopback.Pump(() => cause is not null, client);
        Assert.Equal(DisconnectCause.ServerShutdown, cause);

        using var second = Loopback.StartServer(new ServerSettings { Port = port });
        // No join is called here, so it has to come from what JoinAnyRoom set up on this client
        // the first time.
        client.Connect(settings, "1");
        Loopback.Pump(() => client.InRoom, client);
        // The new server counts from 1 again and knows nothing of the earlier room.
        Assert.Equal(1, client.LocalActor);
    }

    [Fact]
    public void SettingsNamingNoServer_FirstCopyHostsItAndASecondCopyJoinsIt()
    {
        // Both copies get identical settings, so who hosts depends on which one comes first. The
        // free port keeps an unrelated server from being found there.
        var settings = new ConnectionSettings { ServerAddress = "", Port = Loopback.FreePort(), ApplicationId = "test" };
        using var first = Loopback.Client();
        using var second = Loopback.Client();

        Loopback.JoinAnyRoom(first, settings);
        // The first client must be serviced during this join, since it is the one that hosts the
        // server.
        Loopback.JoinAnyRoom(second, settings, first);

        Assert.True(first.HostsServer);
        Assert.False(second.HostsServer);
        Assert.Equal(first.Room!.Name, second.Room!.Name);
        Assert.Equal([1, 2], first.Room.Actors);
    }

    [Fact]
    public void StrayDatagramsAtTheServerPort_LeaveTheRoomUndisturbed()
    {
        using var host = Loopback.StartServer();
        using var a = Loopback.Client();
        using var b = Loopback.Client();
        var settings = Loopback.Settings(host.Port);
        Loopback.JoinAnyRoom(a, settings);
        Loopback.JoinAnyRoom(b, settings, a);
        var pose = new TextObserver();
        a.Spawn("p", Vector3.Zero, Quaternion.Identity).Observe(pose);
        var seen = new TextObserver();
        Loopback.Pump(() => b.Views.Count == 1, a, b);
        b.Views.Single().Observe(seen);

        using var junk = new UdpClient(AddressFamily.InterNetwork);
        // The fixed seed repeats the same datagrams on each run. Sizes go from 1 to 1399 bytes, as
        // the upper bound is exclusive.
        var random = new Random(7);
        for (var i = 0; i < 200; i++)
        {
            var datagram = new byte[random.Next(1, 1400)];
            random.NextBytes(datagram);
            junk.Send(datagram, datagram.Length, new IPEndPoint(IPAddress.Loopback, host.Port));
        }
        // A value set after the junk and seen by b proves that the relay still works, which
        // membership by itself would not.
        pose.Value = "after the junk";
        Loopback.Pump(() => seen.Received.Contains("after the junk"), a, b);

        Assert.True(a.InRoom && b.InRoom);
    }

    [Fact]
    public void ViewValuesThatAllChange_GoUnreliable_AndTheLastIsRepeatedReliablyForThePresentAndForAJoiner()
    {
        using var host = Loopback.StartServer();
        using var a = Loopback.Client();
        using var b = Loopback.Client();
        var settings = Loopback.Settings(host.Port);
        Loopback.JoinAnyRoom(a, settings);
        Loopback.JoinAnyRoom(b, settings, a);
        var pose = new TextObserver { Value = "pose 0" };
        var wings = new TextObserver { Value = "wings 0" };
        var view = a.Spawn("p", Vector3.Zero, Quaternion.Identity);
        // Lets a newer set of values replace an older one, the case in which they may go
        // unreliably.
        view.ValuesSupersede = true;
        view.Observe(pose);
        view.Observe(wings);
        var seenPose = new TextObserver();
        var seenWings = new TextObserver();
        Loopback.Pump(() => b.Views.Count == 1, a, b);
        // Attached in the owner's order, pose then wings, because the slots are matched by
        // position.
        b.Views.Single().Observe(seenPose);
        b.Views.Single().Observe(seenWings);

        // Both values change at every tick (superseding), then only one does (a part), then none.
        for (var i = 1; i <= 3; i++)
        {
            (pose.Value, wings.Value) = ($"pose {i}", $"wings {i}");
            // Waits for each pair before the next change. Otherwise a value could be replaced
            // before it was sent, and the round would test nothing.
            Loopback.Pump(() => seenPose.Received.Contains(pose.Value), a, b);
        }
        // Just one of the two values changes now, so what is sent is a part and no longer replaces
        // the whole set.
        pose.Value = "pose 4";
        Loopback.Pump(() => seenPose.Received.Contains("pose 4"), a, b);
        // The part went with every value, so a lost or overtaken unreliable one leaves nothing stale behind.
        Assert.Equal("wings 3", seenWings.Received[^1]);
        using var c = Loopback.Client();
        var joinedPose = new TextObserver();
        var joinedWings = new TextObserver();
        c.ViewSpawned += copy =>
        {
            copy.Observe(joinedPose);
            copy.Observe(joinedWings);
        };
        Loopback.JoinAnyRoom(c, settings, a, b);
        Loopback.Pump(() => joinedPose.Received.Count > 0, a, b, c);

        // Exactly one value per slot: the joiner gets the latest pose and wings and none of the
        // earlier rounds.
        Assert.Equal(["pose 4"], joinedPose.Received);
        Assert.Equal(["wings 3"], joinedWings.Received);
        Assert.Equal("pose 4", seenPose.Received[^1]);
    }
}
