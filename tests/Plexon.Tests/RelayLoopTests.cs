/*
 * Runs real servers with one or several relay threads and checks that calls, replays, timeouts and
 * the hold on a port come out the same for each number tried. The tests start a host through
 * Loopback or ServerHost, join clients one after another, and pump them until a condition holds,
 * because the server works on threads of its own. Log lines are the only way these tests see
 * client ids and thread counts from outside.
 */
using System.Net;
using System.Net.Sockets;
using Plexon.Transport;

namespace Plexon.Tests;

/// <summary>The server as several relay loops, each a socket of its own on the port, over real UDP on 127.0.0.1.</summary>
public sealed class RelayLoopTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void PlayersOnEveryLoop_GetEachOthersCallsAllAndInOrder_AndAJoinerItsReplay(int loops)
    {
        var log = new List<string>();
        using var host = Loopback.StartServer(new ServerSettings { RelayThreads = loops }, log);
        var settings = Loopback.Settings(host.Port);
        var clients = Enumerable.Range(0, 8).Select(_ => Loopback.Client()).ToArray();
        try
        {
            var received = clients.Select(_ => new List<(int Sender, int Number)>()).ToArray();
            for (var i = 0; i < clients.Length; i++)
            {
                // A for loop has one variable for all its rounds, so handlers that captured i
                // itself would later read 8 and index past the end of received.
                var index = i;
                clients[i].ViewSpawned += copy => copy.RegisterRpc("Count", call => received[index].Add((copy.OwnerActor, call.GetInt(0))));
                Loopback.JoinAnyRoom(clients[i], settings, clients[..i]);
            }
            // Each client's own view, so that every one of them both sends and hears the others.
            var views = clients.Select(c => c.Spawn("PlexonForAndroid/plexonPlayer", Vector3.Zero, Quaternion.Identity)).ToArray();
            foreach (var view in views)
            {
                view.RegisterRpc("Count", _ => { });
            }
            const int calls = 40;
            for (var n = 0; n < calls; n++)
            {
                foreach (var view in views)
                {
                    view.Rpc("Count", RpcTarget.Others, n);
                }
                // A few polls between rounds, so the calls cross many frames and loops' turns.
                if (n % 8 == 0)
                {
                    // Runs at n = 0, 8, 16, 24 and 32, so calls pile up for eight rounds and are
                    // then carried in bursts.
                    Service(clients, times: 3);
                }
            }
            // RpcTarget.Others leaves out the caller, so each client waits for 7 senders times 40
            // calls, 280 in all.
            Loopback.Pump(() => received.All(r => r.Count == (clients.Length - 1) * calls), clients);

            foreach (var (r, i) in received.Select((r, i) => (r, i)))
            {
                // Order is promised per sender only: each group must read 0 to 39, while calls of
                // different senders may interleave freely. Together with the total of 280 this
                // also proves that all seven were heard.
                foreach (var sender in r.GroupBy(x => x.Sender))
                {
                    Assert.NotEqual(clients[i].LocalActor, sender.Key);
                    Assert.Equal(Enumerable.Range(0, calls), sender.Select(x => x.Number));
                }
            }
            Assert.Single(host.Server.DescribeRooms());
            // The clients came from ports that the kernel spread over the sockets: the ids say which loop has each.
            var ids = Loopback.Lines(log).Where(l => l.StartsWith("client ", StringComparison.Ordinal) && l.Contains(" connected"))
                .Select(l => int.Parse(l.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture)).ToList();
            Assert.Equal(clients.Length, ids.Count);
            // The id modulo the loop count names the loop: with 4 loops, ids 1 and 5 share one,
            // and 1 and 2 do not. The kernel decides the spread, so the test asks only for more
            // than one loop; with a single loop the remainder is always 0 and one value is enough.
            Assert.True(ids.Select(id => id % loops).Distinct().Count() > (loops == 1 ? 0 : 1), string.Join(",", ids));

            // A joiner hears the eight spawns before any call on them, wherever its loop.
            using var joiner = Loopback.Client();
            var spawned = new List<int>();
            joiner.ViewSpawned += copy => spawned.Add(copy.OwnerActor);
            Loopback.JoinAnyRoom(joiner, settings, clients);
            Loopback.Pump(() => spawned.Count == clients.Length, [joiner, .. clients]);
            Assert.Equal(clients.Select(c => c.LocalActor).Order(), spawned.Order());
        }
        finally
        {
            // The finally block runs before the host's using ends, so clients close while their
            // server is still up, even after a failed assertion.
            foreach (var client in clients)
            {
                client.Dispose();
            }
        }
    }

    /// <summary>
    /// Carries traffic without waiting for any result: each round services every client once, then
    /// sleeps briefly to let the server's threads work.
    /// </summary>
    private static void Service(PlexonClient[] clients, int times)
    {
        for (var i = 0; i < times; i++)
        {
            foreach (var client in clients)
            {
                client.Service();
            }
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void APlayerThatGoesSilent_OnAnyLoop_IsTimedOutAndTheOthersHearItLeave()
    {
        using var host = Loopback.StartServer(new ServerSettings { RelayThreads = 4 });
        var settings = Loopback.Settings(host.Port);
        var clients = Enumerable.Range(0, 6).Select(_ => Loopback.Client()).ToArray();
        try
        {
            for (var i = 0; i < clients.Length; i++)
            {
                Loopback.JoinAnyRoom(clients[i], settings, clients[..i]);
            }
            var left = new List<int>();
            clients[0].PlayerLeft += left.Add;
            // The others stop servicing their connections at once: the server hears nothing more from them.
            var silent = clients[1..].Select(c => c.LocalActor).ToList();
            // Only the first client is pumped. The other five are neither serviced nor disposed,
            // so the server has to notice their silence itself; five departures are awaited.
            Loopback.Pump(() => left.Count == silent.Count, clients[0]);
            // Timeouts may come in any order, so both lists are sorted before they are compared.
            Assert.Equal(silent.Order(), left.Order());
            Assert.Equal(1, host.Server.ClientCount);
        }
        finally
        {
            foreach (var client in clients)
            {
                client.Dispose();
            }
        }
    }

    [Theory]
    [InlineData(1, 4)]
    [InlineData(4, 1)]
    [InlineData(4, 4)]
    public void APortThatAServerHolds_IsNotTakenBySecondOne_HoweverManyLoopsEither(int first, int second)
    {
        using var host = Loopback.StartServer(new ServerSettings { RelayThreads = first });

        // The first host's real port is asked for again, with one loop against four, four against
        // one and four against four.
        Assert.False(ServerHost.TryStart(new ServerSettings { Port = host.Port, RelayThreads = second }, null, out var other));
        Assert.Null(other);
    }

    [Fact]
    public void APortThatAnotherProgramHolds_IsNotShared()
    {
        using var holder = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Port 0 lets the system pick a free port, which the plain socket then holds until the
        // test ends.
        holder.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var port = ((IPEndPoint)holder.LocalEndPoint!).Port;

        Assert.False(LiteNetServerTransport.TryStart(IPAddress.Loopback, port, 2000, 4096, 4, out var transport));
        Assert.Null(transport);
    }

    [Fact]
    public void TheLogNamesTheRelayThreads()
    {
        var log = new List<string>();
        Assert.True(ServerHost.TryStart(new ServerSettings { Port = 0, RelayThreads = 3, StatusIntervalSeconds = 0.05 }, line =>
        {
            // The server calls this from its own threads while the test reads the list, hence the
            // lock.
            lock (log)
            {
                log.Add(line);
            }
        }, out var host));
        using (host)
        {
            host!.StartBackground();
            Assert.Equal(3, host.RelayThreads);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!Loopback.Lines(log).Any(l => l.StartsWith("status:", StringComparison.Ordinal)))
            {
                // Fails the test at the deadline instead of looping forever when no status line
                // comes.
                Assert.True(clock.Elapsed < Loopback.Deadline);
                Thread.Sleep(10);
            }
        }
        var lines = Loopback.Lines(log);
        Assert.Contains(lines, l => l.StartsWith("Plexon server listening on 127.0.0.1:", StringComparison.Ordinal) && l.EndsWith("(UDP), 3 relay threads", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("status:", StringComparison.Ordinal) && l.Contains(", 3 relay threads;"));
    }
}
