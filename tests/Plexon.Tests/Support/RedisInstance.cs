/*
 * Runs a real redis-server for one test object. The constructor picks a port and calls Start,
 * which launches the server as a daemon and returns once it answers a ping. Stop finds the daemon
 * again through its pid file, and Start may follow on the same port and folder. Dispose closes the
 * test's own connection, stops the server and removes the folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using StackExchange.Redis;

namespace Plexon.Tests.Support;

/// <summary>
/// A private redis-server on a free port of 127.0.0.1 with its files in a temporary folder, stopped by its pid: the
/// tests never touch a Redis anyone else uses. A machine without redis-server fails these tests, saying so.
/// </summary>
public sealed class RedisInstance : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("plexon-redis-").FullName;
    /// <summary>
    /// Opened on the first use of Database and shared by later ones; stays null when a test never
    /// looks at the keys.
    /// </summary>
    private ConnectionMultiplexer? _admin;

    public RedisInstance()
    {
        Port = FreeTcpPort();
        Start();
    }

    public int Port { get; }

    public string Endpoint => $"127.0.0.1:{Port}";

    private string PidFile => Path.Combine(_folder, "r.pid");

    /// <summary>A connection of the test's own, to look at the directory's keys.</summary>
    public IDatabase Database => (_admin ??= ConnectionMultiplexer.Connect($"{Endpoint},abortConnect=false,connectTimeout=2000")).GetDatabase();

    public void Start()
    {
        var executable = FindRedisServer()
            ?? throw new InvalidOperationException("redis-server is not installed (apt-get install -y redis-server; .ci/run installs it): the room-directory tests need a real Redis");
        // Snapshots and the append-only file are both off, so keys do not survive a Stop and
        // Start.
        using (var process = Process.Start(new ProcessStartInfo(executable,
            ["--port", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no",
             "--dir", _folder, "--daemonize", "yes", "--pidfile", PidFile])
            { RedirectStandardOutput = true, RedirectStandardError = true })!)
        {
            // With daemonize the launched process exits after forking, so its exit code shows only
            // that the launch worked; the loop below waits for the server itself.
            process.WaitForExit(10_000);
            Assert.True(process.ExitCode == 0, $"redis-server did not start: {process.StandardError.ReadToEnd()}");
        }
        var clock = Stopwatch.StartNew();
        while (!Answers())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "redis-server did not answer in 10 s");
            Thread.Sleep(20);
        }
    }

    /// <summary>Kills the server by its pid and waits until its port is closed.</summary>
    public void Stop()
    {
        // Without a readable pid there is nothing to kill, so a Dispose after Stop returns here.
        if (!File.Exists(PidFile) || !int.TryParse(File.ReadAllText(PidFile).Trim(), out var pid))
        {
            return;
        }
        try
        {
            using var process = Process.GetProcessById(pid);
            process.Kill();
            process.WaitForExit(5000);
        }
        catch (ArgumentException)
        {
        }
        // A killed server leaves its pid file behind; deleting it keeps a later Stop from killing
        // another process that has since been given the same pid.
        File.Delete(PidFile);
        var clock = Stopwatch.StartNew();
        while (Answers() && clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            Thread.Sleep(20);
        }
    }

    public void Dispose()
    {
        _admin?.Dispose();
        Stop();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private bool Answers()
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, Port);
            var stream = client.GetStream();
            stream.ReadTimeout = 1000;
            // Redis takes this inline form without a client library and replies +PONG; an error
            // reply starts with '-' and counts as no answer.
            stream.Write("PING\r\n"u8);
            var buffer = new byte[16];
            return stream.Read(buffer) > 0 && buffer[0] == (byte)'+';
        }
        catch (Exception e) when (e is SocketException or IOException)
        {
            return false;
        }
    }

    private static string? FindRedisServer()
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Append("/usr/bin").Append("/usr/sbin"))
        {
            var candidate = Path.Combine(folder, "redis-server");
            if (folder.Length > 0 && File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }

    private static int FreeTcpPort()
    {
        // Port 0 makes the system choose; the listener is stopped before the return so that
        // redis-server can bind the port.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
