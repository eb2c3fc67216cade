using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Server.Web;

/// <summary>
/// The studio's web endpoints over HTTP: the game's statistics records come in at <see cref="RecordPath"/>
/// as a form field "data" and are stored; <see cref="PagePath"/> lists the latest for the operator.
/// The log callback is called on the request threads.
/// </summary>
internal sealed class StudioWeb : IAsyncDisposable
{
    public const string RecordPath = "/zelto/recordStats.php";
    public const string PagePath = "/zelto/stats";
    public const string DataField = "data";

    private readonly WebApplication _app;
    private readonly StatsStore _store;
    private readonly WebSettings _settings;
    private readonly Action<string> _log;
    private readonly AddressRateLimiter _limiter;
    private readonly Lock _refusalLock = new();
    private long _refusedSinceLine;
    private long _lastRefusalLine;
    private long _refusedTotal;
    private int _disposed;

    /// <summary>Refusals over the rate are summed into one log line at most this often, so a flood does not flood the log.</summary>
    private static readonly TimeSpan RefusalLineInterval = TimeSpan.FromSeconds(10);

    private StudioWeb(WebApplication app, StatsStore store, WebSettings settings, Action<string> log)
    {
        _app = app;
        _store = store;
        _settings = settings;
        _log = log;
        _limiter = new AddressRateLimiter(settings.RecordsPerMinute, settings.RecordBurst, settings.MaxTrackedAddresses, settings.Time);
        _lastRefusalLine = settings.Time.GetTimestamp() - (long)(RefusalLineInterval.TotalSeconds * settings.Time.TimestampFrequency);
        app.MapPost(RecordPath, Record);
        app.MapGet(PagePath, Page);
        BundleVersionEndpoint.Map(app, settings, log);
        Studio = StudioServices.Start(app, settings, log);
    }

    public StatsStore Store => _store;

    /// <summary>Posts answered 429 since the start.</summary>
    public long RefusedOverRate => Interlocked.Read(ref _refusedTotal);

    internal AddressRateLimiter Limiter => _limiter;

    /// <summary>The connections open per remote address.</summary>
    internal AddressConnectionLimiter Connections { get; private init; } = null!;

    /// <summary>The games list, banners and bug-report letters.</summary>
    public StudioServices Studio { get; }

    /// <summary>The port listened on; the chosen one when the settings asked for any free port.</summary>
    public int Port { get; private set; }

    /// <summary>Opens the database and binds the port; null, after logging why, when either fails.</summary>
    public static async Task<StudioWeb?> TryStartAsync(WebSettings settings, Action<string> log)
    {
        StatsStore store;
        try
        {
            store = new StatsStore(settings.DatabasePath, settings.MaxStoredBytes, log);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            log($"cannot open the statistics database {settings.DatabasePath}: {e.Message}");
            return null;
        }

        // Inside Kestrel's overall limit, so one address cannot hold every place under it.
        var connections = new AddressConnectionLimiter(settings.MaxConnectionsPerAddress, settings.Time, log);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton<IHostLifetime, ProcessLifetime>();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = settings.MaxBodyBytes;
            kestrel.Limits.MaxConcurrentConnections = settings.MaxConnections;
            kestrel.Limits.RequestHeadersTimeout = settings.RequestHeadersTimeout;
            kestrel.Limits.KeepAliveTimeout = settings.KeepAliveTimeout;
            kestrel.Listen(IPAddress.Parse(settings.BindAddress), settings.Port, listen => listen.Use(connections.Wrap));
        });
        var web = new StudioWeb(builder.Build(), store, settings, log) { Connections = connections };
        try
        {
            await web._app.StartAsync();
        }
        catch (IOException e)
        {
            log($"cannot bind {settings.BindAddress}:{settings.Port} for the web endpoints: {e.Message}");
            await web.DisposeAsync();
            return null;
        }
        var address = web._app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        web.Port = new Uri(address).Port;
        log(string.Create(CultureInfo.InvariantCulture,
            $"web endpoints on {address}: records to {RecordPath}, the latest at {PagePath}; stored in {store.FilePath}, at most {settings.MaxStoredBytes} bytes of records; {settings.RecordBurst} at once and {settings.RecordsPerMinute} a minute from one address; {settings.MaxConnections} connections open, {settings.MaxConnectionsPerAddress} from one address"));
        return web;
    }

    private async Task Record(HttpContext http)
    {
        var request = http.Request;
        var from = http.Connection.RemoteIpAddress;
        // Every post costs a token before its body is read, so refused and malformed ones are held to the rate too.
        if (!_limiter.TryTake(from, out var retryAfter))
        {
            NoteRefusal(from);
            await TooMany(http, retryAfter, "too many records; try again later");
            return;
        }
        if (request.ContentLength > _settings.MaxBodyBytes)
        {
            _log($"stats: refused a {request.ContentLength}-byte body from {from}, over the {_settings.MaxBodyBytes}-byte limit");
            await Answer(http, StatusCodes.Status413PayloadTooLarge, "too large");
            return;
        }
        if (!request.HasFormContentType)
        {
            await Answer(http, StatusCodes.Status400BadRequest, "expected a form with the field data");
            return;
        }
        IFormCollection form;
        try
        {
            form = await request.ReadFormAsync(http.RequestAborted);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // A body sent without its length is cut off here, at the limit.
            _log($"stats: refused a body from {from}, over the {_settings.MaxBodyBytes}-byte limit");
            await Answer(http, StatusCodes.Status413PayloadTooLarge, "too large");
            return;
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            // A broken multipart body ends in an IOException too (BadHttpRequestException is one).
            await Answer(http, StatusCodes.Status400BadRequest, "malformed form");
            return;
        }
        if (!form.TryGetValue(DataField, out var values) || values.Count == 0 || values[0] is null)
        {
            await Answer(http, StatusCodes.Status400BadRequest, "missing the field data");
            return;
        }
        var data = values[0]!;
        long id;
        try
        {
            id = _store.Add(data, DateTime.UtcNow);
        }
        catch (ArgumentException)
        {
            // Only when the operator set a database budget below the body limit.
            await Answer(http, StatusCodes.Status413PayloadTooLarge, "too large to keep");
            return;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            // The game logs a failed upload; a record that was not kept must not look stored.
            _log($"stats: cannot store a record from {from}: {e.Message}");
            await Answer(http, StatusCodes.Status500InternalServerError, "not stored");
            return;
        }
        _log($"stats: record {id} stored, {Encoding.UTF8.GetByteCount(data)} bytes from {from}");
        await Answer(http, StatusCodes.Status200OK, "recorded");
    }

    private async Task Page(HttpContext http)
    {
        // Records carry players' chat lines: only the operator on this machine reads them.
        if (!IsLoopback(http.Connection.RemoteIpAddress))
        {
            await Answer(http, StatusCodes.Status403Forbidden, "the page answers on this machine only");
            return;
        }
        string html;
        try
        {
            html = StatsPage.Render(_store.Latest(StatsPage.Limit(http.Request.Query["limit"])), _store.Count());
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            _log($"stats: cannot read the records: {e.Message}");
            await Answer(http, StatusCodes.Status500InternalServerError, "cannot read the records");
            return;
        }
        http.Response.ContentType = "text/html; charset=utf-8";
        await http.Response.WriteAsync(html, http.RequestAborted);
    }

    private void NoteRefusal(IPAddress? from)
    {
        Interlocked.Increment(ref _refusedTotal);
        lock (_refusalLock)
        {
            _refusedSinceLine++;
            var now = _settings.Time.GetTimestamp();
            if (_settings.Time.GetElapsedTime(_lastRefusalLine, now) < RefusalLineInterval)
            {
                return;
            }
            _log(string.Create(CultureInfo.InvariantCulture,
                $"stats: refused {_refusedSinceLine} post(s) over the rate limit since the last such line, the latest from {from}"));
            _refusedSinceLine = 0;
            _lastRefusalLine = now;
        }
    }

    /// <summary>Whether a request comes from this machine: the operator's pages answer no one else.</summary>
    internal static bool IsLoopback(IPAddress? address) =>
        address is not null && IPAddress.IsLoopback(address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address);

    /// <summary>429 with the seconds until the sender's bucket holds a token again.</summary>
    internal static Task TooMany(HttpContext http, TimeSpan retryAfter, string text)
    {
        http.Response.Headers.RetryAfter = Math.Max(1, (long)Math.Ceiling(retryAfter.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        return Answer(http, StatusCodes.Status429TooManyRequests, text);
    }

    /// <summary>A short plain-text answer, as every studio endpoint gives.</summary>
    internal static Task Answer(HttpContext http, int status, string text)
    {
        http.Response.StatusCode = status;
        http.Response.ContentType = "text/plain; charset=utf-8";
        return http.Response.WriteAsync(text + "\n", http.RequestAborted);
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        try
        {
            await _app.StopAsync(TimeSpan.FromSeconds(5));
        }
        finally
        {
            await _app.DisposeAsync();
            Studio.Dispose();
            _store.Dispose();
        }
    }
}
