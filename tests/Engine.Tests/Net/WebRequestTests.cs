/*
 * Checks web requests end to end against an HTTP server running inside the test process. A
 * headless host and a loopback server are set up for each test case; a test creates requests and
 * then pumps frames through RunUntilDone, since results are delivered while frames run. Serve
 * picks a canned answer by path, so a new scenario needs a path there and a test that asks for it.
 * Posted form fields travel back from the server to the test through a dictionary that both sides
 * lock.
 */
namespace Engine.Tests.Net;

using System.Collections;
using System.Diagnostics;
using System.Net;
using System.Text;
using Engine.Audio;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Net;
using Engine.Rendering;
using Engine.Tests.Audio;
using Engine.Tests.Support;
using WebRequest = Engine.Net.WebRequest;

public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// Mixes multi-byte UTF-8 letters with characters that carry meaning in URLs and forms, so a
    /// wrong charset shows up as a text mismatch.
    /// </summary>
    private const string Greeting = "Привет, мир & всё = 100%";
    /// <summary>
    /// Row 0 is the top of the picture: red, green, blue above white, half-transparent black,
    /// yellow. The six colours differ, so a flipped or mirrored decode puts a wrong colour on a
    /// probed pixel.
    /// </summary>
    private static readonly byte[] Picture = PngFile.Encode(3, 2, (x, y) => (y, x) switch
    {
        (0, 0) => (255, 0, 0, 255),
        (0, 1) => (0, 255, 0, 255),
        (0, _) => (0, 0, 255, 255),
        (_, 0) => (255, 255, 255, 255),
        (_, 1) => (0, 0, 0, 128),
        _ => (255, 255, 0, 255),
    });
    /// <summary>
    /// Unsigned 8-bit samples centre on 128, so a byte b decodes to (b − 128) / 128: these four
    /// give −1, 0, 127/128 and 0.
    /// </summary>
    private static readonly byte[] Beep = WavTests.Riff(("fmt ", WavTests.Format(1, 1, 8000, 8)), ("data", [0, 128, 255, 128]));

    private readonly LoopbackServer _server;
    private readonly HeadlessHost _host;
    /// <summary>
    /// Written by Serve while a request is answered and read by the test, so both lock this object;
    /// the same lock covers _formType.
    /// </summary>
    private readonly Dictionary<string, string> _formReceived = new();
    private string _formType = "";

    public WebRequestTests()
    {
        // Serve itself reads _server for /stall, which works because requests are sent after the
        // constructor has returned.
        _server = new LoopbackServer(Serve);
        _host = TestHost.Start(() => { });
    }

    private async Task Serve(HttpListenerContext c)
    {
        switch (c.Request.Url!.AbsolutePath)
        {
            case "/text":
                await LoopbackServer.Reply(c, 200, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes(Greeting));
                break;
            case "/pic.png":
                await LoopbackServer.Reply(c, 200, "image/png", Picture);
                break;
            case "/broken.png":
                // Cutting at 40 bytes keeps the 8-byte signature and the 25-byte header chunk, so
                // the data still passes as PNG and fails later, in decoding.
                await LoopbackServer.Reply(c, 200, "image/png", Picture[..40]);
                break;
            case "/beep.wav":
                await LoopbackServer.Reply(c, 200, "audio/wav", Beep);
                break;
            case "/form":
                using (var reader = new StreamReader(c.Request.InputStream, Encoding.UTF8))
                {
                    var body = await reader.ReadToEndAsync();
                    lock (_formReceived)
                    {
                        _formType = c.Request.ContentType ?? "";
                        foreach (var pair in body.Split('&'))
                        {
                            // Needs an equals sign in each pair: "empty=" splits into a name and
                            // an empty value. An unescaped equals sign inside a value would cut
                            // kv[1] short, and a raw plus would decode to a space, so wrong
                            // escaping by the client shows as a mismatch.
                            var kv = pair.Split('=');
                            _formReceived[WebUtility.UrlDecode(kv[0])] = WebUtility.UrlDecode(kv[1]);
                        }
                    }
                }
                await LoopbackServer.Reply(c, 200, "text/plain", "ok"u8.ToArray());
                break;
            case "/fail":
                await LoopbackServer.Reply(c, 500, "text/plain", "it broke"u8.ToArray());
                break;
            case "/stall":
                // Holds the request open without a reply until the server stops; the cancelled
                // delay then throws and ends this handler.
                await Task.Delay(Timeout.Infinite, _server.Stopping);
                break;
            default:
                await LoopbackServer.Reply(c, 404, "text/plain", "nothing here"u8.ToArray());
                break;
        }
    }

    /// <summary>
    /// Drives the host by hand until the requests finish. The 1 ms sleep leaves time for the
    /// loopback traffic, and after 10 s the test fails naming the unfinished requests instead of
    /// hanging.
    /// </summary>
    private void RunUntilDone(params WebRequest[] requests)
    {
        var limit = Stopwatch.StartNew();
        while (requests.Any(r => !r.IsDone))
        {
            if (limit.Elapsed > TimeSpan.FromSeconds(10)) Assert.Fail($"Not done in 10 s: {string.Join(", ", requests.Where(r => !r.IsDone))}");
            _host.RunFrame();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Get_Text_CompletesOnTheMainThreadAndResumesTheWaitingRoutineInThatFrame()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        WebRequest? request = null;
        // Start values that no real run produces: if neither callback ran, the two frames would
        // match at −1, but thread 0 would still fail the thread check.
        var completed = (Thread: 0, Frame: -1L);
        var resumed = (Thread: 0, Frame: -1L);
        IEnumerator Fetch()
        {
            request = WebRequest.Get(_server.Url("text"));
            request.Completed += _ => completed = (Environment.CurrentManagedThreadId, EngineRuntime.Current.Clock.FrameCount);
            yield return request;
            resumed = (Environment.CurrentManagedThreadId, EngineRuntime.Current.Clock.FrameCount);
        }
        new SceneObject("fetcher").Add<Probe>(p => p.WhenStarted = _ => p.StartRoutine(Fetch()));
        // The routine starts within this frame and assigns request, which is null until then.
        _host.RunFrame();

        RunUntilDone(request!);
        // One more frame lets a late resume happen, so it would show as a differing frame number
        // below.
        _host.RunFrame();

        Assert.Equal((null, 200, Greeting), (request!.Error, request.StatusCode, request.Text));
        Assert.Equal(Encoding.UTF8.GetBytes(Greeting), request.Bytes);
        Assert.Equal((mainThread, mainThread), (completed.Thread, resumed.Thread));
        Assert.Equal(completed.Frame, resumed.Frame);
    }

    /// <summary>
    /// Texture rows count from the bottom, file rows from the top, so file row 1 is y = 0 here. The
    /// texture's name is the address's last part without its extension.
    /// </summary>
    [Fact]
    public void GetTexture_Png_DecodesWithPixelZeroZeroAtTheBottomLeft()
    {
        var request = WebRequest.GetTexture(_server.Url("pic.png"));
        RunUntilDone(request);

        Assert.Null(request.Error);
        var t = request.Texture!;
        Assert.Equal((3, 2, "pic"), (t.Width, t.Height, t.Name));
        Assert.Equal(Color.White, t.GetPixel(0, 0));
        Assert.Equal(Color.FromBytes(0, 0, 0, 128), t.GetPixel(1, 0));
        Assert.Equal(Color.Red, t.GetPixel(0, 1));
        Assert.Equal(Color.Blue, t.GetPixel(2, 1));
    }

    [Fact]
    public void GetAudioClip_Wav_DecodesTheClip()
    {
        var request = WebRequest.GetAudioClip(_server.Url("beep.wav"));
        RunUntilDone(request);

        Assert.Null(request.Error);
        Assert.Equal(("beep", 8000, 4), (request.Clip!.Name, request.Clip.Frequency, request.Clip.FrameCount));
        Assert.Equal(new[] { -1f, 0f, 127 / 128f, 0f }, request.Clip.Samples.ToArray());
    }

    /// <summary>
    /// The values hold the separators of the form encoding itself, an empty string and non-ASCII
    /// letters, so they arrive equal only if names and values are both escaped.
    /// </summary>
    [Fact]
    public void PostForm_FieldsArriveIntact()
    {
        var fields = new Dictionary<string, string>
        {
            ["name"] = "Вася & Петя = 100% +1",
            ["empty"] = "",
            ["what?"] = "a b/c?d#e;ё",
        };

        var request = WebRequest.PostForm(_server.Url("form"), fields);
        RunUntilDone(request);

        Assert.Equal((null, "ok"), (request.Error, request.Text));
        lock (_formReceived)
        {
            Assert.Equal(fields, _formReceived);
            Assert.StartsWith("application/x-www-form-urlencoded", _formType, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Scenario, a piece of the expected error text, and the status. Status 0 means no HTTP answer
    /// arrived; 200 with an error means the transfer worked but the content could not be decoded.
    /// The closed port's number is left out because it is picked at run time.
    /// </summary>
    public static TheoryData<string, string, int> Failures => new()
    {
        { "missing page", "HTTP 404 Not Found", 404 },
        { "server error", "HTTP 500 Internal Server Error", 500 },
        { "closed port", "Cannot reach 127.0.0.1:", 0 },
        { "timeout", "timed out after 0.3 s", 0 },
        { "abort", "aborted", 0 },
        { "bad address", "Bad address 'ftp://127.0.0.1/x'", 0 },
        { "text as picture", "cannot be used: Not a PNG or JPEG picture", 200 },
        { "broken picture", "broken.png cannot be used: The picture", 200 },
        { "text as sound", "cannot be used: Not a WAV file", 200 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failure_CompletesWithAnErrorTextInsteadOfThrowing(string what, string error, int status)
    {
        var request = what switch
        {
            "missing page" => WebRequest.Get(_server.Url("nowhere")),
            "server error" => WebRequest.Get(_server.Url("fail")),
            "closed port" => WebRequest.Get($"http://127.0.0.1:{LoopbackServer.FreePort()}/text"),
            "timeout" => WebRequest.Get(_server.Url("stall"), TimeSpan.FromSeconds(0.3)),
            "abort" => WebRequest.Get(_server.Url("stall")),
            "bad address" => WebRequest.Get("ftp://127.0.0.1/x"),
            "text as picture" => WebRequest.GetTexture(_server.Url("text")),
            "broken picture" => WebRequest.GetTexture(_server.Url("broken.png")),
            _ => WebRequest.GetAudioClip(_server.Url("text")),
        };
        // The stalled path sends no answer, so the abort cannot lose a race against a reply.
        if (what == "abort") request.Abort();

        RunUntilDone(request);

        Assert.NotNull(request.Error);
        Assert.Contains(error, request.Error, StringComparison.Ordinal);
        Assert.Equal(status, request.StatusCode);
        Assert.Null(request.Texture);
        Assert.Null(request.Clip);
        // A failed request must also leave the pending list, or it would be kept after its end.
        Assert.Equal(0, _host.Runtime.Web.PendingCount);
    }

    [Fact]
    public void ErrorStatus_KeepsTheBodyText()
    {
        var request = WebRequest.Get(_server.Url("fail"));
        RunUntilDone(request);

        Assert.Equal("it broke", request.Text);
    }

    /// <summary>
    /// The second request shows that a throwing handler does not stop others from completing; the
    /// exception's text ends up in the log as an error.
    /// </summary>
    [Fact]
    public void Completed_HandlerThatThrows_IsLoggedAndTheFrameGoesOn()
    {
        var request = WebRequest.Get(_server.Url("text"));
        request.Completed += _ => throw new InvalidOperationException("handler fault");
        var later = WebRequest.Get(_server.Url("text"));

        RunUntilDone(request, later);

        Assert.True(_host.Log.Contains("handler fault", LogLevel.Error));
        Assert.Null(later.Error);
    }

    /// <summary>
    /// xUnit creates the class anew for each test case, so this ends one case's host and then the
    /// server it talked to.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
    }
}
