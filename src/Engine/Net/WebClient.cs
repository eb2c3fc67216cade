/*
 * Sends web requests on background tasks and hands their results back through a queue that
 * BeginFrame empties. Send counts and validates a request, RunAsync turns exceptions into failed
 * results, and ExchangeAsync does the transfer, the size check and the decoding. One cancellation
 * source, _closing, both stops running transfers and marks the client as shut down, after which
 * finished results are dropped. The HTTP client is created on first use and shared by the
 * requests.
 */
namespace Engine.Net;

using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Text;
using Engine.Audio;
using Engine.Hosting;
using Engine.Rendering;

/// <summary>
/// Runs the <see cref="WebRequest"/>s of one run on background tasks and completes them on the main
/// thread, at the start of the frame after they finish. Nothing here calls into the game from
/// another thread.
/// </summary>
public sealed class WebClient : IEngineSystem
{
    /// <summary>Longer bodies are cut off with an error rather than held in memory.</summary>
    public const int MaxResponseBytes = 64 * 1024 * 1024;

    private readonly ConcurrentQueue<(WebRequest Request, WebResult Result)> _finished = new();
    private readonly CancellationTokenSource _closing = new();
    private readonly LogBook _log;
    /// <summary>
    /// Guards creating and disposing of _http, so that a background task cannot create a client
    /// while Shutdown is tearing it down.
    /// </summary>
    private readonly object _gate = new();
    private HttpClient? _http;
    /// <summary>
    /// Raised in Send and lowered in BeginFrame, so it includes requests whose results still wait
    /// in the queue. Different threads may touch it, hence the interlocked access.
    /// </summary>
    private int _pending;

    internal WebClient(LogBook log) => _log = log;

    /// <summary>How long a request may take, connecting and reading included, unless it says otherwise; zero means no limit.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Requests sent and not yet completed.</summary>
    public int PendingCount => Volatile.Read(ref _pending);

    /// <summary>
    /// The body is passed as a factory, which ExchangeAsync invokes on the background task when it
    /// builds the message.
    /// </summary>
    internal void Send(WebRequest request, Func<HttpContent>? body, TimeSpan timeout)
    {
        Interlocked.Increment(ref _pending);
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            // A bad address fails through the queue like other results, so the request completes
            // from BeginFrame and not inside this call.
            _finished.Enqueue((request, WebResult.Failed($"Bad address '{request.Url}': only http and https addresses can be requested.")));
            return;
        }
        if (_closing.IsCancellationRequested) return;
        // The task can be discarded because RunAsync catches the exceptions of the exchange and
        // turns them into a result.
        _ = Task.Run(() => RunAsync(request, uri, body, timeout));
    }

    private async Task RunAsync(WebRequest request, Uri uri, Func<HttpContent>? body, TimeSpan timeout)
    {
        WebResult result;
        try
        {
            result = await ExchangeAsync(request, uri, body, timeout).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Whatever else happens on the way is the request's failure, not the game's.
            result = WebResult.Failed($"Request failed: {e.Message}");
        }
        if (!_closing.IsCancellationRequested) _finished.Enqueue((request, result));
    }

    private async Task<WebResult> ExchangeAsync(WebRequest request, Uri uri, Func<HttpContent>? body, TimeSpan timeout)
    {
        // Shutdown, abort and timeout all cancel this one token; the exception filters below tell
        // them apart.
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(_closing.Token, request.AbortToken);
        if (timeout > TimeSpan.Zero && timeout != System.Threading.Timeout.InfiniteTimeSpan) cts.CancelAfter(timeout);
        int status;
        byte[] bytes;
        string? charset;
        string reason;
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(request.Method), uri) { Content = body?.Invoke() };
            // Returning once the headers arrive lets the declared length be checked before the
            // body is read. The same token goes to the body read, so the time limit covers that
            // too.
            using var response = await Http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            reason = response.ReasonPhrase ?? "";
            charset = response.Content.Headers.ContentType?.CharSet;
            // A missing length compares as false and passes here; ReadLimitedAsync then enforces
            // the limit while reading.
            if (response.Content.Headers.ContentLength > MaxResponseBytes) return TooLong(status);
            var read = await ReadLimitedAsync(response.Content, cts.Token).ConfigureAwait(false);
            if (read is null) return TooLong(status);
            bytes = read;
        }
        catch (OperationCanceledException) when (request.AbortRequested)
        {
            // Tested before the timeout case, so a request that was aborted is reported as such
            // even if its time also ran out.
            return WebResult.Failed("The request was aborted.");
        }
        catch (OperationCanceledException) when (!_closing.IsCancellationRequested)
        {
            // Cancellation by shutdown matches neither filter; it reaches RunAsync, which discards
            // the result.
            return WebResult.Failed(string.Create(CultureInfo.InvariantCulture, $"The request timed out after {timeout.TotalSeconds:0.###} s."));
        }
        catch (HttpRequestException e)
        {
            return WebResult.Failed($"Cannot reach {uri.Authority}: {e.Message}");
        }

        var failed = status is < 200 or > 299;
        // Pictures and sounds are not worth reading as text unless the server sent an error page.
        var text = request.Kind == WebRequestKind.Text || failed ? DecodeText(bytes, charset) : "";
        if (failed)
        {
            // The reason phrase can be empty, as over HTTP/2. The enum name then stands in, so 404
            // gives "HTTP 404 NotFound".
            var words = reason.Length > 0 ? reason : ((HttpStatusCode)status).ToString();
            return new WebResult { StatusCode = status, Bytes = bytes, Text = text, Error = $"HTTP {status} {words}" };
        }
        // For a path of "/img/cat.png" the name is "cat".
        var name = Path.GetFileNameWithoutExtension(uri.AbsolutePath);
        Texture? texture = null;
        AudioClip? clip = null;
        string? error = null;
        if (request.Kind == WebRequestKind.Texture)
        {
            // Decoding happens on the background task. A failure sets Error but keeps the status
            // and the bytes in the result.
            if (!TextureDecoder.TryDecode(bytes, name, out texture, out error)) error = $"The picture at {uri} cannot be used: {error}";
        }
        else if (request.Kind == WebRequestKind.AudioClip)
        {
            try
            {
                clip = WavDecoder.Decode(bytes, name);
            }
            catch (InvalidDataException e)
            {
                error = $"The sound at {uri} cannot be used: {e.Message}";
            }
        }
        return new WebResult { StatusCode = status, Bytes = bytes, Text = text, Texture = texture, Clip = clip, Error = error };
    }

    private static WebResult TooLong(int status) =>
        WebResult.Failed($"The response is longer than {MaxResponseBytes / (1024 * 1024)} MB.", status);

    /// <summary>
    /// Returns null when the body exceeds the limit, which the caller turns into the TooLong
    /// result.
    /// </summary>
    private static async Task<byte[]?> ReadLimitedAsync(HttpContent content, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var memory = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            // Checked before writing, so the memory stream never grows past the limit; a body of
            // exactly MaxResponseBytes is accepted.
            if (memory.Length + n > MaxResponseBytes) return null;
            memory.Write(buffer, 0, n);
        }
        return memory.ToArray();
    }

    private static string DecodeText(byte[] bytes, string? charset)
    {
        Encoding encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try
            {
                // The header value may carry its quotes, as in "utf-8" written with them, and
                // GetEncoding would not recognise that name.
                encoding = Encoding.GetEncoding(charset.Trim('"', ' '));
            }
            catch (ArgumentException)
            {
                // An unknown charset is read as UTF-8, the web's default.
            }
        }
        // A byte order mark in the body takes precedence over the charset from the header.
        using var reader = new StreamReader(new MemoryStream(bytes), encoding, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private HttpClient Http
    {
        get
        {
            lock (_gate)
            {
                // Stops a task that arrives after shutdown from creating a client that nobody
                // would dispose of; RunAsync catches the exception.
                ObjectDisposedException.ThrowIf(_closing.IsCancellationRequested, this);
                return _http ??= new HttpClient(new SocketsHttpHandler
                {
                    AutomaticDecompression = DecompressionMethods.All,
                    PooledConnectionLifetime = TimeSpan.FromMinutes(2),
                })
                {
                    // Each request has its own limit.
                    Timeout = System.Threading.Timeout.InfiniteTimeSpan,
                };
            }
        }
    }

    void IEngineSystem.BeginFrame()
    {
        while (_finished.TryDequeue(out var done))
        {
            // Lowered before Complete, so code run by the completion does not count its own
            // request as pending.
            Interlocked.Decrement(ref _pending);
            try
            {
                done.Request.Complete(done.Result);
            }
            catch (Exception e)
            {
                // Caught per request, so that one throwing completion does not keep the remaining
                // results from being delivered.
                _log.Error($"Exception in the completion of {done.Request}: {e}");
            }
        }
    }

    void IEngineSystem.Shutdown()
    {
        lock (_gate)
        {
            // Cancelling inside the lock and before disposal means the Http getter sees the closed
            // state as soon as it gets the lock.
            _closing.Cancel();
            _http?.Dispose();
            _http = null;
        }
    }
}
