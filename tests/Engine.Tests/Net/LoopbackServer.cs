/*
 * Gives network tests a real HTTP endpoint within the process. The constructor picks a port,
 * starts the listener and launches an accept loop, which hands each request to the test's handler
 * on a task of its own. Dispose cancels the shared token first and then closes the listener, and
 * the loop relies on that order to tell a normal stop from a failure.
 */
namespace Engine.Tests.Net;

using System.Net;
using System.Net.Sockets;

/// <summary>An HTTP server on 127.0.0.1 at a free port, answering with the test's handler.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Func<HttpListenerContext, Task> _handle;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public LoopbackServer(Func<HttpListenerContext, Task> handle)
    {
        _handle = handle;
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _loop = Task.Run(AcceptAsync);
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}/{path.TrimStart('/')}";

    /// <summary>Cancelled when the server stops: handlers that stall wait on it.</summary>
    public CancellationToken Stopping => _stop.Token;

    public static int FreePort()
    {
        // Port 0 lets the system choose. The number is known only after Start, and the probe must
        // stop before the listener can bind to it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public static async Task Reply(HttpListenerContext c, int status, string contentType, byte[] body)
    {
        c.Response.StatusCode = status;
        c.Response.ContentType = contentType;
        // Set before the body is written, because the headers go out with the first bytes.
        c.Response.ContentLength64 = body.Length;
        await c.Response.OutputStream.WriteAsync(body);
        c.Response.Close();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            // Not awaited, so a stalled handler cannot hold up the next request.
            _ = Task.Run(async () =>
            {
                try
                {
                    await _handle(context);
                }
                catch (Exception)
                {
                    // A stalled handler is cut off when the test ends.
                    context.Response.Abort();
                }
            });
        }
    }

    public void Dispose()
    {
        // Closing makes the pending GetContextAsync throw; the token must be cancelled by then for
        // the loop's exception filter to match.
        _stop.Cancel();
        _listener.Close();
        _loop.Wait(TimeSpan.FromSeconds(5));
    }
}
