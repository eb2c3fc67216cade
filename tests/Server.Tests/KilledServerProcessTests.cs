using System.Diagnostics;
using System.Globalization;
using Plexon;
using Plexon.Server;
using Plexon.Tests.Support;

namespace Server.Tests;

/// <summary>A real server process on a shared Redis, killed with SIGKILL while its room is full.</summary>
public sealed class KilledServerProcessTests
{
    [Fact]
    public void ItsPlayers_AreBackInARoom_ThroughALiveProcess_AndItsEntriesExpire()
    {
        using var redis = new RedisInstance();
        var db = redis.Database;
        using var live = Loopback.StartServer(new ServerSettings { RedisEndpoint = redis.Endpoint, DirectoryEntryMs = 1500 }, (Action<string>?)null);
        var port = Loopback.FreePort();
        var output = new List<string>();
        using var doomed = Process.Start(new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "VessaServer"),
            ["--redis", redis.Endpoint, "--no-web", "--port", port.ToString(CultureInfo.InvariantCulture), "--app-id", "test",
             "--directory-expiry", "1500", "--status-interval", "1", "--timeout", "2000"])
            { RedirectStandardOutput = true, RedirectStandardError = true })!;
        doomed.OutputDataReceived += (_, e) => { lock (output) { output.Add(e.Data ?? ""); } };
        doomed.BeginOutputReadLine();
        var clients = new List<PlexonClient>();
        try
        {
            Loopback.Pump(() => db.SetLength("plexon:procs") == 2 && Lines(output).Any(l => l.Contains("up, 2 processes", StringComparison.Ordinal)));

            // Three players wait on the live process, so the room one creates on the doomed one stays there (a new room
            // goes to the process with fewest clients); then they ask for a room and are sent there. Each names both
            // processes, as the game's setting may.
            var liveId = ((RedisRoomDirectory)live.Directory).ProcessId;
            var both = $"127.0.0.1:{port},127.0.0.1:{live.Port}";
            var joiners = new List<PlexonClient>();
            for (var i = 0; i < 3; i++)
            {
                var client = Loopback.Client();
                joiners.Add(client);
                client.JoinRandomFailed += _ => client.CreateRoom(null, new RoomOptions { MaxPlayers = 4 });
                client.Connect(Loopback.Settings(live.Port), "1");
            }
            clients.AddRange(joiners);
            Loopback.Pump(() => joiners.All(c => c.IsConnected) && (int)db.HashGet("plexon:proc:" + liveId, "clients") == 3, [.. clients]);
            var creator = Loopback.Client();
            clients.Add(creator);
            creator.Connect(new ConnectionSettings { ServerAddress = both, ApplicationId = "test" }, "1");
            Loopback.Pump(() => creator.IsConnected, [.. clients]);
            creator.CreateRoom("doomed", new RoomOptions { MaxPlayers = 4 });
            Loopback.Pump(() => creator.InRoom, [.. clients]);
            foreach (var client in joiners)
            {
                client.JoinRandomRoom();
            }
            Loopback.Pump(() => clients.All(c => c.InRoom && c.Room!.PlayerCount == 4), [.. clients]);
            Assert.All(clients, c => Assert.Equal("doomed", c.Room!.Name));
            var roomKeys = db.Multiplexer.GetServers()[0].Keys(pattern: "plexon:room:*doomed").ToList();
            Assert.Single(roomKeys);

            // As the game does when its host goes: connect again with its settings, which name the dead process first,
            // and find a room; the next attempt begins after the server that was lost.
            foreach (var client in clients)
            {
                client.ConnectedToMaster += () => client.JoinRandomRoom();
                client.JoinRandomFailed += _ => client.CreateRoom(null, new RoomOptions { MaxPlayers = 4 });
                client.Disconnected += (_, _) => client.Connect(new ConnectionSettings { ServerAddress = both, ApplicationId = "test" }, "1");
            }
            var doomedId = (string)db.SetMembers("plexon:procs").Single(id => id != liveId)!;
            doomed.Kill();
            var killed = Stopwatch.StartNew();
            Loopback.Pump(() => clients.All(c => c.InRoom && c.Room!.Name != "doomed"), [.. clients]);
            Assert.True(killed.Elapsed < TimeSpan.FromSeconds(5), $"back in a room after {killed.Elapsed}");
            Assert.Single(clients.Select(c => c.Room!.Name).Distinct());

            Loopback.Pump(() => !db.KeyExists(roomKeys[0]) && !db.KeyExists("plexon:proc:" + doomedId) && !db.KeyExists("plexon:proc:" + doomedId + "#rooms")
                && !db.SetContains("plexon:procs", doomedId), [.. clients]);
        }
        finally
        {
            foreach (var client in clients)
            {
                client.Dispose();
            }
            if (!doomed.HasExited)
            {
                doomed.Kill();
            }
        }
    }

    [Fact]
    public void WithTheDefaults_ItsPlayersNoticeTheSilenceWithinThreeSeconds()
    {
        var port = Loopback.FreePort();
        using var doomed = Process.Start(new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "VessaServer"),
            ["--no-web", "--port", port.ToString(CultureInfo.InvariantCulture), "--app-id", "test", "--status-interval", "0"])
            { RedirectStandardOutput = true, RedirectStandardError = true })!;
        using var client = new PlexonClient();
        try
        {
            DisconnectCause? cause = null;
            client.Disconnected += (c, _) => cause = c;
            client.JoinRandomFailed += _ => client.CreateRoom();
            client.ConnectedToMaster += () => client.JoinRandomRoom();
            client.Connect(Loopback.Settings(port), "1");
            Loopback.Pump(() => client.InRoom, client);

            // Quiet in its room, as a player standing still is: only the keep-alives go both ways until the kill.
            doomed.Kill();
            var killed = Stopwatch.StartNew();
            Loopback.Pump(() => cause is not null, client);
            Assert.Equal(DisconnectCause.ConnectionLost, cause);
            Assert.InRange(killed.Elapsed, TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(3));
        }
        finally
        {
            if (!doomed.HasExited)
            {
                doomed.Kill();
            }
        }
    }

    private static string[] Lines(List<string> output)
    {
        lock (output)
        {
            return [.. output];
        }
    }
}
