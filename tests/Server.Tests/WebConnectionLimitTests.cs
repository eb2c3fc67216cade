namespace Server.Tests;

using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Server.Tests.Support;
using Server.Web;

/// <summary>The web port facing one sender who opens connections and never finishes a request on them.</summary>
public sealed class WebConnectionLimitTests
{
    [Fact]
    public async Task HalfSentConnectionsOverTheAddressCap_AreClosed_AndAnotherAddressIsAnsweredAtOnce()
    {
        // Room for 7 in all: without a cap per address, 7 half-sent requests from one address take every place.
        // (Fewer would let the overall limit close some of them too, while those over the cap still hold their places.)
        await using var web = await WebFixture.StartAsync(maxConnections: 7, maxConnectionsPerAddress: 4, headersTimeout: TimeSpan.FromSeconds(30));
        var held = new List<Socket>();
        try
        {
            for (var i = 0; i < 7; i++)
            {
                held.Add(await HalfSentAsync(web.Web.Port));
            }
            var closed = await Task.WhenAll(held.Select(s => ClosedWithinAsync(s, TimeSpan.FromSeconds(1.5))));
            Assert.Equal(3, closed.Count(c => c));

            using var other = web.ClientFrom("127.0.0.2");
            var watch = Stopwatch.StartNew();
            Assert.Equal(HttpStatusCode.OK, (await WebFixture.PostFormAsync(other, ("data", "a player"))).StatusCode);
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(2), $"answered after {watch.Elapsed}");

            Assert.Equal(3, web.Web.Connections.Refused);
            Assert.Single(web.Log, line => line.Contains("from 127.0.0.1 over the limit of 4", StringComparison.Ordinal));

            // A place given back is the address's again.
            var open = held.Where((_, i) => !closed[i]).ToList();
            open[0].Close();
            Assert.Equal(HttpStatusCode.OK, await RetryUntilAnsweredAsync(web.Client, "freed"));
        }
        finally
        {
            held.ForEach(s => s.Dispose());
        }
    }

    [Fact]
    public async Task AHalfSentRequest_IsClosedAfterTheHeadersTimeout()
    {
        await using var web = await WebFixture.StartAsync(headersTimeout: TimeSpan.FromMilliseconds(300));
        using var socket = await HalfSentAsync(web.Web.Port);
        var watch = Stopwatch.StartNew();
        Assert.True(await ClosedWithinAsync(socket, TimeSpan.FromSeconds(4)), "the half-sent request was still open");
        Assert.True(watch.Elapsed >= TimeSpan.FromMilliseconds(250), $"closed after {watch.Elapsed}, before its time");
        Assert.Equal(HttpStatusCode.OK, (await web.PostFormAsync(("data", "after"))).StatusCode);
    }

    [Fact]
    public async Task AConnectionLeftIdleAfterARequest_IsClosedAfterTheKeepAliveTimeout()
    {
        await using var web = await WebFixture.StartAsync(keepAlive: TimeSpan.FromSeconds(1));
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync(IPAddress.Loopback, web.Web.Port);
        await socket.SendAsync(Encoding.ASCII.GetBytes($"POST {StudioWeb.RecordPath} HTTP/1.1\r\nHost: 127.0.0.1\r\n" +
            "Content-Type: application/x-www-form-urlencoded\r\nContent-Length: 6\r\n\r\ndata=x"));
        // Answered, then kept alive for a next request that never comes: the framework's own two minutes would outlast this.
        Assert.True(await ClosedWithinAsync(socket, TimeSpan.FromSeconds(8)), "the idle connection was still open");
        Assert.Equal(1, web.Store.Count());
    }

    [Theory]
    [InlineData("10.0.0.1", "10.0.0.2", false)]
    [InlineData("10.0.0.1", "::ffff:10.0.0.1", true)]
    [InlineData("::ffff:10.0.0.1", "10.0.0.1", true)]
    [InlineData("2001:db8::1", "2001:db8::ffff:2", true)]
    [InlineData("2001:db8::1", "2001:db8:0:1::1", false)]
    [InlineData("0.0.0.1", "::1", false)]
    public void Addresses_ShareACap_OnlyWhenTheyAreOneHost(string first, string second, bool shared)
    {
        var limiter = new AddressConnectionLimiter(perAddress: 1, new ManualClock(), _ => { });
        Assert.True(limiter.TryOpen(IPAddress.Parse(first)));
        Assert.Equal(!shared, limiter.TryOpen(IPAddress.Parse(second)));
        // Once the first gives its place back, a shared cap has room again; a separate one is still full.
        limiter.Close(IPAddress.Parse(first));
        Assert.Equal(shared, limiter.TryOpen(IPAddress.Parse(second)));
    }

    [Fact]
    public void Refusals_AreLoggedOncePerAddressPerInterval_AndTheTableEmptiesAfter()
    {
        var clock = new ManualClock();
        var log = new List<string>();
        var limiter = new AddressConnectionLimiter(perAddress: 1, clock, log.Add);
        var a = IPAddress.Parse("192.0.2.1");
        var b = IPAddress.Parse("192.0.2.2");
        Assert.True(limiter.TryOpen(a));
        Assert.True(limiter.TryOpen(b));
        for (var i = 0; i < 50; i++)
        {
            Assert.False(limiter.TryOpen(a));
        }
        Assert.False(limiter.TryOpen(b));
        Assert.Collection(log,
            line => Assert.Contains("closed 1 connection(s) from 192.0.2.1 ", line, StringComparison.Ordinal),
            line => Assert.Contains("closed 1 connection(s) from 192.0.2.2 ", line, StringComparison.Ordinal));

        clock.Advance(AddressConnectionLimiter.RefusalLineInterval);
        Assert.False(limiter.TryOpen(a));
        Assert.Equal(3, log.Count);
        Assert.Contains("closed 50 connection(s) from 192.0.2.1", log[2], StringComparison.Ordinal);
        Assert.Equal(52, limiter.Refused);

        limiter.Close(a);
        limiter.Close(b);
        clock.Advance(AddressConnectionLimiter.RefusalLineInterval);
        Assert.True(limiter.TryOpen(IPAddress.Parse("192.0.2.3")));
        Assert.Equal(1, limiter.TrackedAddresses);
    }

    /// <summary>A connection from 127.0.0.1 that sends part of a request's headers and stops.</summary>
    private static async Task<Socket> HalfSentAsync(int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            // One the server refuses can be reset while the connect is still finishing.
            await socket.ConnectAsync(IPAddress.Loopback, port);
            await socket.SendAsync(Encoding.ASCII.GetBytes($"POST {StudioWeb.RecordPath} HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Ty"));
        }
        catch (SocketException)
        {
            // Closed before the bytes went: the read below tells.
        }
        return socket;
    }

    /// <summary>Whether the server ends the connection (after any answer) within the time.</summary>
    private static async Task<bool> ClosedWithinAsync(Socket socket, TimeSpan within)
    {
        using var timeout = new CancellationTokenSource(within);
        var buffer = new byte[1024];
        try
        {
            while (await socket.ReceiveAsync(buffer, SocketFlags.None, timeout.Token) > 0)
            {
            }
            return true;
        }
        catch (SocketException)
        {
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    private static async Task<HttpStatusCode?> RetryUntilAnsweredAsync(HttpClient client, string data)
    {
        var until = DateTime.UtcNow.AddSeconds(5);
        while (true)
        {
            try
            {
                return (await WebFixture.PostFormAsync(client, ("data", data))).StatusCode;
            }
            // A connection closed over the cap fails either way, as the reset happens to meet the client.
            catch (Exception e) when (e is HttpRequestException or SocketException && DateTime.UtcNow < until)
            {
                await Task.Delay(50);
            }
        }
    }
}
