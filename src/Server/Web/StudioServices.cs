using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Data.Sqlite;

namespace Server.Web;

/// <summary>
/// The studio's other endpoints beside the statistics: the games list and its icons, the banner pictures (all from
/// <see cref="Content"/>), and bug-report letters, stored and listed for the operator on this machine only.
/// </summary>
internal sealed class StudioServices : IDisposable
{
    public const string LetterPath = "/zelto/sendEmail.php";
    public const string LettersPagePath = "/zelto/letters";
    public const string LetterField = "letter";
    public const string GameField = "game";

    /// <summary>The game cuts its letters to this many characters; longer ones are refused.</summary>
    public const int MaxLetterChars = 4000;
    public const int MaxGameChars = 100;

    /// <summary>Letters kept, unless told otherwise; past them the oldest are dropped to make room.</summary>
    public const int DefaultMaxStoredLetters = 10000;

    /// <summary>
    /// The default limits (see <see cref="WebSettings"/>): a player writes a letter now and then; more than this from
    /// one address is somebody filling the store.
    /// </summary>
    public const int LetterBurst = 5;
    public const int LettersPerMinute = 2;

    /// <summary>
    /// One IPv4 /24 or IPv6 /64 together: a home, an office or a school behind one network stays well under it, while
    /// a sender hopping across the addresses of one network is held to it.
    /// </summary>
    public const int LetterPrefixBurst = 20;
    public const int LettersPerMinuteFromPrefix = 6;
    public const int LetterPrefixBits = 24;

    /// <summary>
    /// The letters path's body limit: the game's longest letter in the widest UTF-8 (3 bytes per UTF-16 unit, as the
    /// game and this server count; a surrogate pair is 4 bytes for 2 units, a lone one is sent as 3), each byte
    /// percent-encoded to 3, with the game's name likewise, the field names and some room.
    /// </summary>
    public const int MaxLetterBodyBytes = (MaxLetterChars + MaxGameChars) * 3 * 3 + 256;

    private readonly Action<string> _log;
    private readonly AddressRateLimiter _letterLimiter;
    private readonly AddressRateLimiter _prefixLimiter;

    private StudioServices(StudioContent content, LetterStore? letters, Action<string> log, AddressRateLimiter letterLimiter, AddressRateLimiter prefixLimiter)
    {
        Content = content;
        Letters = letters;
        _log = log;
        _letterLimiter = letterLimiter;
        _prefixLimiter = prefixLimiter;
    }

    public StudioContent Content { get; }

    /// <summary>Null when the database could not be opened for letters; the endpoint then answers 503.</summary>
    public LetterStore? Letters { get; }

    /// <summary>Opens the letters table and the content folder beside the database and maps the endpoints.</summary>
    public static StudioServices Start(WebApplication app, WebSettings settings, Action<string> log)
    {
        var maxStoredLetters = settings.MaxStoredLetters;
        var content = StudioContent.BesideDatabase(settings.DatabasePath);
        try
        {
            content.WriteMissingDefaults();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"studio: cannot write the default content into {content.Root}: {e.Message}");
        }
        LetterStore? letters = null;
        try
        {
            letters = new LetterStore(settings.DatabasePath, maxStoredLetters);
        }
        catch (SqliteException e)
        {
            log($"studio: cannot open the letters table in {settings.DatabasePath}: {e.Message}");
        }
        var limiter = new AddressRateLimiter(settings.LettersPerMinute, settings.LetterBurst, settings.MaxTrackedAddresses, settings.Time);
        var prefixLimiter = new AddressRateLimiter(settings.LettersPerMinuteFromPrefix, settings.LetterPrefixBurst, settings.MaxTrackedAddresses, settings.Time, LetterPrefixBits);
        var services = new StudioServices(content, letters, log, limiter, prefixLimiter);
        app.MapGet(StudioContent.ListPath, services.List);
        app.MapGet(StudioContent.IconsPath + "{name}", (HttpContext http, string name) => services.Picture(http, content.IconsFolder, name));
        app.MapGet(StudioContent.BannersPath + "{name}", (HttpContext http, string name) => services.Picture(http, content.BannersFolder, name));
        app.MapPost(LetterPath, services.Letter);
        app.MapGet(LettersPagePath, services.LettersPage);
        log($"studio: games list at {StudioContent.ListPath}, banners under {StudioContent.BannersPath}, content in {content.Root}; letters to {LetterPath}, listed at {LettersPagePath}, the {maxStoredLetters} latest kept; {settings.LetterBurst} at once and {settings.LettersPerMinute} a minute from one address, {settings.LetterPrefixBurst} and {settings.LettersPerMinuteFromPrefix} from one /{LetterPrefixBits} or IPv6 /64");
        return services;
    }

    private async Task List(HttpContext http)
    {
        var text = Content.ListText(HostOf(http));
        if (text is null)
        {
            await Answer(http, StatusCodes.Status404NotFound, "no games list");
            return;
        }
        http.Response.ContentType = "text/plain; charset=utf-8";
        await http.Response.WriteAsync(text, http.RequestAborted);
    }

    private async Task Picture(HttpContext http, string folder, string name)
    {
        var bytes = Content.Picture(folder, name);
        if (bytes is null)
        {
            await Answer(http, StatusCodes.Status404NotFound, "no such picture");
            return;
        }
        http.Response.ContentType = "image/png";
        await http.Response.Body.WriteAsync(bytes, http.RequestAborted);
    }

    private async Task Letter(HttpContext http)
    {
        var from = http.Connection.RemoteIpAddress;
        // The address first, so that one sender's refused posts spend none of its neighbours' tokens.
        if (!_letterLimiter.TryTake(from, out var retryAfter) || !_prefixLimiter.TryTake(from, out retryAfter))
        {
            await StudioWeb.TooMany(http, retryAfter, "too many letters; try again later");
            return;
        }
        if (Letters is null)
        {
            await Answer(http, StatusCodes.Status503ServiceUnavailable, "letters are not taken now");
            return;
        }
        if (!http.Request.HasFormContentType)
        {
            await Answer(http, StatusCodes.Status400BadRequest, "expected a form with the field letter");
            return;
        }
        // The rest of the endpoints keep the server's smaller limit; a letter in any script must fit.
        var bodyLimit = http.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (bodyLimit is { IsReadOnly: false }) bodyLimit.MaxRequestBodySize = MaxLetterBodyBytes;
        if (http.Request.ContentLength > MaxLetterBodyBytes)
        {
            _log($"letters: refused a {http.Request.ContentLength}-byte body from {from}, over the {MaxLetterBodyBytes}-byte limit");
            await Answer(http, StatusCodes.Status413PayloadTooLarge, "too large");
            return;
        }
        IFormCollection form;
        try
        {
            form = await http.Request.ReadFormAsync(http.RequestAborted);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            _log($"letters: refused a body from {from}, over the size limit");
            await Answer(http, StatusCodes.Status413PayloadTooLarge, "too large");
            return;
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            await Answer(http, StatusCodes.Status400BadRequest, "malformed form");
            return;
        }
        var letter = form[LetterField].FirstOrDefault();
        if (string.IsNullOrWhiteSpace(letter))
        {
            await Answer(http, StatusCodes.Status400BadRequest, "missing the field letter");
            return;
        }
        var game = form[GameField].FirstOrDefault() ?? "";
        if (letter.Length > MaxLetterChars || game.Length > MaxGameChars)
        {
            _log($"letters: refused a {letter.Length}-character letter from {from}, over the {MaxLetterChars}-character limit");
            await Answer(http, StatusCodes.Status413PayloadTooLarge, "too long");
            return;
        }
        long id;
        try
        {
            id = Letters.Add(game, letter, DateTime.UtcNow);
        }
        catch (SqliteException e)
        {
            // The game keeps a letter it was not thanked for; one that was not stored must not be thanked for.
            _log($"letters: cannot store a letter from {from}: {e.Message}");
            await Answer(http, StatusCodes.Status500InternalServerError, "not stored");
            return;
        }
        _log($"letters: letter {id} stored, {letter.Length} characters from {from}");
        await Answer(http, StatusCodes.Status200OK, "thank you");
    }

    private async Task LettersPage(HttpContext http)
    {
        // Letters are the players' own words: only the operator on this machine reads them.
        if (!StudioWeb.IsLoopback(http.Connection.RemoteIpAddress))
        {
            await Answer(http, StatusCodes.Status403Forbidden, "the page answers on this machine only");
            return;
        }
        if (Letters is null)
        {
            await Answer(http, StatusCodes.Status503ServiceUnavailable, "no letters table");
            return;
        }
        var letters = Letters.Latest(StatsPage.Limit(http.Request.Query["limit"]));
        http.Response.ContentType = "text/html; charset=utf-8";
        await http.Response.WriteAsync(global::Server.Web.LettersPage.Render(letters, Letters.Count()), http.RequestAborted);
    }

    /// <summary>The address the game asked on, when it is a plain host and port; the address answered on otherwise.</summary>
    private static string HostOf(HttpContext http)
    {
        var host = http.Request.Host;
        if (host.HasValue && Uri.CheckHostName(host.Host) != UriHostNameType.Unknown) return $"http://{host.Value}";
        var local = http.Connection.LocalIpAddress ?? IPAddress.Loopback;
        return $"http://{(local.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{local}]" : local.ToString())}:{http.Connection.LocalPort}";
    }

    private static Task Answer(HttpContext http, int status, string text) => StudioWeb.Answer(http, status, text);

    public void Dispose() => Letters?.Dispose();
}
