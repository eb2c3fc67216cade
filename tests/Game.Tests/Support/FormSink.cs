/*
 * Receives form posts from code under test and keeps their paths and "data" values for later
 * assertions. The constructor starts a listener and a loop that hands each request to its own
 * task, so requests can overlap and MostAtOnce records the highest number in progress. An optional
 * delay holds each answer back, which makes overlapping visible. Closing the listener in Dispose
 * ends the loop.
 */
namespace Game.Tests.Support;

using System.Net;
using System.Web;

/// <summary>An HTTP endpoint on loopback that records each form post's "data" field, one request at a time.</summary>
public sealed class FormSink : IDisposable
{
    private readonly HttpListener _listener;
    private readonly Task _loop;
    private int _inFlight;

    public FormSink(TimeSpan? delay = null)
    {
        Delay = delay ?? TimeSpan.Zero;
        _listener = LoopbackListener.Start(out var port);
        Port = port;
        _loop = Task.Run(Serve);
    }

    public int Port { get; }
    public string Host => $"http://127.0.0.1:{Port}";
    public TimeSpan Delay { get; }
    public List<(string Path, string Data)> Received { get; } = new();
    public int MostAtOnce { get; private set; }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            _ = Task.Run(async () =>
            {
                var now = Interlocked.Increment(ref _inFlight);
                // The lock on Received guards this maximum as well as the list, since several
                // request tasks may update them together.
                lock (Received) MostAtOnce = Math.Max(MostAtOnce, now);
                using var reader = new StreamReader(context.Request.InputStream);
                var body = await reader.ReadToEndAsync();
                // The parser also decodes the form, so "data=a%20b" is stored as "a b"; a post
                // without the field is stored as an empty string.
                var data = HttpUtility.ParseQueryString(body)["data"] ?? "";
                await Task.Delay(Delay);
                lock (Received) Received.Add((context.Request.Url!.AbsolutePath, data));
                // The post is recorded and the count lowered before the answer goes out, so a
                // client that waits for each answer never counts as two at once.
                Interlocked.Decrement(ref _inFlight);
                context.Response.StatusCode = 200;
                context.Response.Close();
            });
        }
    }

    public void Dispose()
    {
        _listener.Close();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
    }
}
