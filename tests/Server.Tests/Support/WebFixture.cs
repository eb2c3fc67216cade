namespace Server.Tests.Support;

using System.Collections.Concurrent;
using Server.Web;

/// <summary>The web endpoints on a free loopback port with a database in a temporary folder, removed afterwards.</summary>
public sealed class WebFixture : IAsyncDisposable
{
    private WebFixture(string folder, StudioWeb web, ConcurrentQueue<string> log)
    {
        Folder = folder;
        Web = web;
        Log = log;
        Client = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{web.Port}"), Timeout = TimeSpan.FromSeconds(10) };
    }

    public string Folder { get; }
    internal StudioWeb Web { get; }
    internal StatsStore Store => Web.Store;
    public HttpClient Client { get; }
    public ConcurrentQueue<string> Log { get; }

    public static async Task<WebFixture> StartAsync(int maxBodyBytes = WebSettings.DefaultMaxBodyBytes)
    {
        var folder = Directory.CreateTempSubdirectory("vessa-server-test-").FullName;
        var log = new ConcurrentQueue<string>();
        var settings = new WebSettings { Port = 0, DatabasePath = Path.Combine(folder, "db", "stats.db"), MaxBodyBytes = maxBodyBytes };
        var web = await StudioWeb.TryStartAsync(settings, log.Enqueue) ?? throw new InvalidOperationException(string.Join("\n", log));
        return new WebFixture(folder, web, log);
    }

    public Task<HttpResponseMessage> PostFormAsync(params (string Name, string Value)[] fields) =>
        Client.PostAsync(StudioWeb.RecordPath, new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))));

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
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
