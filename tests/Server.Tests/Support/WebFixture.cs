namespace Server.Tests.Support;

using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Server.Web;

/// <summary>The web endpoints on a free loopback port with a database in a temporary folder, removed afterwards.</summary>
public sealed class WebFixture : IAsyncDisposable
{
    private WebFixture(string folder, StudioWeb web, ConcurrentQueue<string> log)
    {
        Folder = folder;
        Web = web;
        Log = log;
        // Uses the port the running server reports, since the settings only asked for 0. The
        // timeout turns a hung request into a failed test.
        Client = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{web.Port}"), Timeout = TimeSpan.FromSeconds(10) };
    }

    public string Folder { get; }
    internal StudioWeb Web { get; }
    internal StatsStore Store => Web.Store;
    public HttpClient Client { get; }
    /// <summary>
    /// A concurrent queue, because the server may log from its request threads while a test
    /// enumerates the lines.
    /// </summary>
    public ConcurrentQueue<string> Log { get; }

    public static async Task<WebFixture> StartAsync(int maxBodyBytes = WebSettings.DefaultMaxBodyBytes, int burst = WebSettings.DefaultRecordBurst,
        int perMinute = WebSettings.DefaultRecordsPerMinute, long maxStoredBytes = WebSettings.DefaultMaxStoredBytes, int maxConnections = WebSettings.DefaultMaxConnections,
        TimeProvider? time = null, int maxConnectionsPerAddress = WebSettings.DefaultMaxConnectionsPerAddress, TimeSpan? headersTimeout = null,
        TimeSpan? keepAlive = null, int letterBurst = StudioServices.LetterBurst, int lettersKept = StudioServices.DefaultMaxStoredLetters)
    {
        var folder = Directory.CreateTempSubdirectory("vessa-server-test-").FullName;
        var log = new ConcurrentQueue<string>();
        var settings = new WebSettings
        {
            Port = 0,
            DatabasePath = Path.Combine(folder, "db", "stats.db"),
            MaxBodyBytes = maxBodyBytes,
            RecordBurst = burst,
            RecordsPerMinute = perMinute,
            MaxStoredBytes = maxStoredBytes,
            MaxConnections = maxConnections,
            MaxConnectionsPerAddress = maxConnectionsPerAddress,
            RequestHeadersTimeout = headersTimeout ?? WebSettings.DefaultRequestHeadersTimeout,
            KeepAliveTimeout = keepAlive ?? WebSettings.DefaultKeepAliveTimeout,
            LetterBurst = letterBurst,
            MaxStoredLetters = lettersKept,
            Time = time ?? TimeProvider.System,
        };
        var web = await StudioWeb.TryStartAsync(settings, log.Enqueue) ?? throw new InvalidOperationException(string.Join("\n", log));
        return new WebFixture(folder, web, log);
    }

    public Task<HttpResponseMessage> PostFormAsync(params (string Name, string Value)[] fields) => PostFormAsync(Client, fields);

    /// <summary>
    /// Takes the client as an argument so that a test can post through one made by ClientFrom.
    /// Fields stay a sequence, so a name may occur twice.
    /// </summary>
    public static Task<HttpResponseMessage> PostFormAsync(HttpClient client, params (string Name, string Value)[] fields) =>
        client.PostAsync(StudioWeb.RecordPath, new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))));

    /// <summary>A client whose connections come from another loopback address (Linux answers on all of 127/8).</summary>
    public HttpClient ClientFrom(string sourceAddress)
    {
        var source = IPAddress.Parse(sourceAddress);
        // The connect callback replaces the handler's own connecting, which is what allows the
        // source address to be chosen.
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, token) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    // Must come before connecting, or the system picks the source address itself;
                    // port 0 leaves the source port to it.
                    socket.Bind(new IPEndPoint(source, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, token);
                    // From here the stream owns the socket and closes it along with itself.
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    // No stream has taken over the socket when connecting fails, so it is released
                    // here before the request sees the error.
                    socket.Dispose();
                    throw;
                }
            },
        };
        // The caller owns this client; DisposeAsync closes only the fixture's own.
        return new HttpClient(handler) { BaseAddress = Client.BaseAddress, Timeout = Client.Timeout };
    }

    /// <summary>
    /// The query is appended as it stands, so it must bring its own "?", as in "?limit=2". A status
    /// outside 2xx throws.
    /// </summary>
    public async Task<string> PageAsync(string query = "")
    {
        using var response = await Client.GetAsync(StudioWeb.PagePath + query);
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsStringAsync();
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Web.DisposeAsync();
        try
        {
            // Runs last because the server works with the database in this folder. An IOException
            // only leaves the folder behind and does not fail the test.
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
