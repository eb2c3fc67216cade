namespace Engine.Net;

using Engine.Audio;
using Engine.Core;
using Engine.Rendering;

/// <summary>
/// One HTTP exchange, sent as soon as it is made. A routine can <c>yield return</c> it; its results
/// appear, and <see cref="Completed"/> runs, on the main thread at the start of a frame. Failures
/// (no connection, an error status, a timeout, a body that cannot be decoded) set <see cref="Error"/>
/// and never throw.
/// </summary>
public sealed class WebRequest : IWait
{
    private readonly CancellationTokenSource _abort = new();

    private WebRequest(string url, string method, WebRequestKind kind)
    {
        Url = url;
        Method = method;
        Kind = kind;
    }

    /// <summary>A GET whose body is read as <see cref="Text"/>.</summary>
    public static WebRequest Get(string url, TimeSpan? timeout = null) => Send(url, "GET", WebRequestKind.Text, null, timeout);

    /// <summary>A GET of a PNG or JPEG picture, decoded into <see cref="Texture"/>.</summary>
    public static WebRequest GetTexture(string url, TimeSpan? timeout = null) => Send(url, "GET", WebRequestKind.Texture, null, timeout);

    /// <summary>A GET of a WAV sound (8-bit or 16-bit PCM), decoded into <see cref="Clip"/>.</summary>
    public static WebRequest GetAudioClip(string url, TimeSpan? timeout = null) => Send(url, "GET", WebRequestKind.AudioClip, null, timeout);

    /// <summary>A POST of form fields, encoded as an HTML form sends them (UTF-8, URL-encoded).</summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var copy = fields.Select(f => KeyValuePair.Create(f.Key ?? "", f.Value ?? "")).ToArray();
        return Send(url, "POST", WebRequestKind.Text, () => new FormUrlEncodedContent(copy), timeout);
    }

    public string Url { get; }
    public string Method { get; }
    internal WebRequestKind Kind { get; }
    internal CancellationToken AbortToken => _abort.Token;
    internal bool AbortRequested => _abort.IsCancellationRequested;

    public bool IsDone { get; private set; }

    /// <summary>Null on success; otherwise what went wrong, in words.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status; 0 when no response arrived.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The body as text, for text requests and error statuses; empty until done.</summary>
    public string Text { get; private set; } = "";

    public byte[] Bytes { get; private set; } = [];

    public Texture? Texture { get; private set; }

    public AudioClip? Clip { get; private set; }

    public bool KeepWaiting => !IsDone;

    /// <summary>
    /// Runs on the main thread when the request is done, whether it succeeded or not. A handler
    /// added in the frame the request was made is always in time.
    /// </summary>
    public event Action<WebRequest>? Completed;

    /// <summary>Gives up on the request; it completes with an error in a coming frame.</summary>
    public void Abort()
    {
        if (!IsDone) _abort.Cancel();
    }

    internal void Complete(WebResult result)
    {
        StatusCode = result.StatusCode;
        Error = result.Error;
        Bytes = result.Bytes;
        Text = result.Text;
        Texture = result.Texture;
        Clip = result.Clip;
        IsDone = true;
        _abort.Dispose();
        Completed?.Invoke(this);
    }

    public override string ToString() => $"{Method} {Url}";

    private static WebRequest Send(string url, string method, WebRequestKind kind, Func<HttpContent>? body, TimeSpan? timeout)
    {
        ArgumentNullException.ThrowIfNull(url);
        var web = EngineRuntime.Current.Web;
        var request = new WebRequest(url, method, kind);
        web.Send(request, body, timeout ?? web.Timeout);
        return request;
    }
}
