namespace Game.Tests.Screens;

using System.Net;
using Game.Tests.Support;

/// <summary>Fixed answers by path over loopback, as the studio's server would give them; unknown paths get 404.</summary>
public sealed class StudioFiles : IDisposable
{
    /// <summary>A 2 × 3 PNG.</summary>
    public static readonly byte[] Png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAIAAAADCAIAAAA2iEnWAAAAEElEQVR4nGP4z8AARAwoFABE0AX7pM/egAAAAABJRU5ErkJggg==");

    private readonly HttpListener _listener;
    /// <summary>
    /// Paths are compared by exact characters, so a different letter case gives a 404.
    /// </summary>
    private readonly Dictionary<string, (string Type, byte[] Body)> _files = new(StringComparer.Ordinal);

    public StudioFiles()
    {
        _listener = LoopbackListener.Start(out var port);
        Port = port;
        // The task is not awaited; it ends by itself once the listener is closed.
        _ = Task.Run(Serve);
    }

    /// <summary>On a given port, for a host that goes away and comes back where the game knows it.</summary>
    public StudioFiles(int port)
    {
        _listener = new HttpListener();
        _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        _listener.Start();
        Port = port;
        _ = Task.Run(Serve);
    }

    public int Port { get; }
    public string Host => $"http://127.0.0.1:{Port}";
    /// <summary>
    /// Paths in the order of arrival, unknown ones included. The server thread adds to it, so lock
    /// the list when reading it while requests may still come in.
    /// </summary>
    public List<string> Asked { get; } = new();

    /// <summary>Bodies of the POSTs to known paths, as sent.</summary>
    public List<(string Path, string Body)> Posted { get; } = new();

    public StudioFiles Text(string path, string text) => Add(path, "text/plain; charset=utf-8", System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Answers posts and gets on the path with this status and no body.</summary>
    public StudioFiles Status(string path, int status)
    {
        lock (_files) _statuses[path] = status;
        return this;
    }

    private readonly Dictionary<string, int> _statuses = new();

    /// <summary>
    /// Registering a path again replaces its answer. Returning the instance lets calls be chained
    /// onto the constructor.
    /// </summary>
    public StudioFiles Add(string path, string type, byte[] body)
    {
        lock (_files) _files[path] = (type, body);
        return this;
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext c;
            try
            {
                c = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            // One at a time would let a request a closed game left half-sent hold up every later one.
            _ = Task.Run(() => Answer(c));
        }
    }

    private async Task Answer(HttpListenerContext c)
    {
        try
        {
            var path = c.Request.Url!.AbsolutePath;
            (string Type, byte[] Body) file;
            bool found;
            lock (_files) found = _files.TryGetValue(path, out file);
            lock (Asked) Asked.Add(path);
            int status;
            lock (_files) if (!_statuses.TryGetValue(path, out status)) status = 0;
            if (status != 0)
            {
                c.Response.StatusCode = status;
                c.Response.Close();
                return;
            }
            if (c.Request.HttpMethod == "POST" && found)
            {
                using var reader = new StreamReader(c.Request.InputStream);
                var body = await reader.ReadToEndAsync();
                lock (Posted) Posted.Add((path, body));
            }
            c.Response.StatusCode = found ? 200 : 404;
            if (found)
            {
                c.Response.ContentType = file.Type;
                await c.Response.OutputStream.WriteAsync(file.Body);
            }
            c.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException or IOException)
        {
            // The game went away mid-request.
        }
    }

    public void Dispose() => _listener.Close();
}
