/*
 * Exercises the limits that protect the statistics endpoint and its database. Some tests post over
 * loopback through WebFixture, while others drive AddressRateLimiter or StatsStore directly. Rate
 * tests use a manual clock, so tokens refill only when the test advances it and the counts come
 * out exact. Connection tests use real sockets and therefore poll against real time. Stored
 * records are read back newest first, which shows both what was accepted and what was dropped.
 */
namespace Server.Tests;

using System.Net;
using Server.Tests.Support;
using Server.Web;

/// <summary>The statistics endpoint facing strangers: a rate per address, a bounded database, and a file deleted under it.</summary>
public sealed class StatsLimitsTests
{
    [Fact]
    public async Task PostsOverTheBurst_Get429WithRetryAfter_PerAddress_UntilTheRateRefills()
    {
        var clock = new ManualClock();
        // Three tokens per address, and 60 per minute gives back one per second.
        await using var web = await WebFixture.StartAsync(burst: 3, perMinute: 60, time: clock);
        using var other = web.ClientFrom("127.0.0.2");

        Assert.Equal(HttpStatusCode.OK, (await web.PostFormAsync(("data", "one"))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await web.PostFormAsync(("data", "two"))).StatusCode);
        // A malformed post costs its token as well: refusing it is work too.
        Assert.Equal(HttpStatusCode.BadRequest, (await web.PostFormAsync(("other", "x"))).StatusCode);
        for (var i = 0; i < 5; i++)
        {
            using var refused = await web.PostFormAsync(("data", "over"));
            Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
            // The clock stands still, so each refusal names the same full second; being refused
            // does not push the wait further out.
            Assert.Equal(TimeSpan.FromSeconds(1), refused.Headers.RetryAfter?.Delta);
        }
        Assert.Equal(HttpStatusCode.OK, (await WebFixture.PostFormAsync(other, ("data", "from elsewhere"))).StatusCode);

        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.OK, (await web.PostFormAsync(("data", "refilled"))).StatusCode);
        // One second bought one token, and the post before this one spent it.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await web.PostFormAsync(("data", "over"))).StatusCode);

        Assert.Equal(new[] { "refilled", "from elsewhere", "two", "one" }, web.Store.Latest(10).Select(r => r.Data));
        // Five refusals in the loop and one after the refill.
        Assert.Equal(6, web.Web.RefusedOverRate);
        // Refusals are summed, not logged one by one.
        Assert.Single(web.Log, line => line.Contains("over the rate limit", StringComparison.Ordinal));
    }

    [Fact]
    public async Task ConnectionsOverTheLimit_AreClosed_AndAPlaceFreedIsTakenAgain()
    {
        await using var web = await WebFixture.StartAsync(maxConnections: 2);
        // A bare TCP connection that sends nothing still fills one of the two places; the second
        // client's connection holds the other.
        using var idle = new System.Net.Sockets.TcpClient();
        await idle.ConnectAsync(IPAddress.Loopback, web.Web.Port);
        using var second = web.ClientFrom("127.0.0.3");
        Assert.Equal(HttpStatusCode.OK, (await WebFixture.PostFormAsync(second, ("data", "second"))).StatusCode);

        using var third = web.ClientFrom("127.0.0.4");
        // The server closes the connection without an HTTP answer, so the client sees an exception
        // and not a status code.
        await Assert.ThrowsAsync<HttpRequestException>(() => WebFixture.PostFormAsync(third, ("data", "third")));

        idle.Close();
        var until = DateTime.UtcNow.AddSeconds(10);
        HttpStatusCode? status = null;
        // The server notices the closed socket a little later, so the post is repeated until a
        // place is free.
        while (status != HttpStatusCode.OK && DateTime.UtcNow < until)
        {
            try
            {
                status = (await WebFixture.PostFormAsync(third, ("data", "third"))).StatusCode;
            }
            catch (HttpRequestException)
            {
                await Task.Delay(50);
            }
        }
        Assert.Equal(HttpStatusCode.OK, status);
        // "third" appears once: the attempts that were cut off stored nothing.
        Assert.Equal(new[] { "third", "second" }, web.Store.Latest(10).Select(r => r.Data));
    }

    /// <summary>
    /// An IPv4 address and its IPv6-mapped form count as one host. IPv6 addresses are grouped by
    /// their first 64 bits: 2001:db8::1 and 2001:db8::ffff:2 agree there, while 2001:db8:0:1::1
    /// differs in the fourth group. The last row has equal low bits in two families and must stay
    /// apart.
    /// </summary>
    [Theory]
    [InlineData("10.0.0.1", "10.0.0.2", false)]
    [InlineData("10.0.0.1", "::ffff:10.0.0.1", true)]
    [InlineData("2001:db8::1", "2001:db8::ffff:2", true)]
    [InlineData("2001:db8::1", "2001:db8:0:1::1", false)]
    [InlineData("0.0.0.1", "::1", false)]
    public void Addresses_ShareABucket_OnlyWhenTheyAreOneHost(string first, string second, bool shared)
    {
        var limiter = new AddressRateLimiter(perMinute: 1, burst: 1, maxAddresses: 100, new ManualClock());
        Assert.True(limiter.TryTake(IPAddress.Parse(first), out _));
        // With a burst of one, the second call succeeds only if it draws on a different bucket.
        Assert.Equal(!shared, limiter.TryTake(IPAddress.Parse(second), out _));
    }

    [Fact]
    public void AddressTable_StaysBounded_AndChurningAddressesNeitherGrowItNorResetABucket()
    {
        var clock = new ManualClock();
        var limiter = new AddressRateLimiter(perMinute: 60, burst: 2, maxAddresses: 100, clock);
        var known = IPAddress.Parse("192.0.2.1");
        // These two calls empty the known address's bucket, so any later success for it would mean
        // the bucket had been reset.
        Assert.True(limiter.TryTake(known, out _));
        Assert.True(limiter.TryTake(known, out _));

        var allowed = 0;
        for (var i = 0; i < 100_000; i++)
        {
            if (limiter.TryTake(new IPAddress(0x0A000000u + (uint)i), out _)) allowed++;
            // Fires 100 times in 100,000 rounds, which adds up to 0.1 s.
            if (i % 1000 == 0) clock.Advance(TimeSpan.FromMilliseconds(1));
        }
        Assert.Equal(100, limiter.TrackedAddresses);
        // 99 new addresses found a place; the rest shared one bucket of 2, refilled at 1/s for the 0.1 s that passed.
        Assert.InRange(allowed, 99 + 2, 99 + 2 + 1);
        // The known bucket was empty and has regained 0.1 of a token, so about 0.9 s remain until
        // a whole one.
        Assert.False(limiter.TryTake(known, out var retry));
        Assert.InRange(retry, TimeSpan.FromSeconds(0.8), TimeSpan.FromSeconds(1));

        // Once their buckets have refilled, idle addresses give up their places to new ones.
        clock.Advance(TimeSpan.FromSeconds(3));
        // Three seconds is more than the two needed to fill a bucket of 2, so the newcomer gets
        // its full burst and is refused on the third call.
        Assert.True(limiter.TryTake(IPAddress.Parse("198.51.100.7"), out _));
        Assert.True(limiter.TryTake(IPAddress.Parse("198.51.100.7"), out _));
        Assert.False(limiter.TryTake(IPAddress.Parse("198.51.100.7"), out _));
        Assert.InRange(limiter.TrackedAddresses, 1, 100);
    }

    [Fact]
    public async Task DatabaseOverItsBudget_DropsTheOldestRecordsFirst_AndTheFileStopsGrowing()
    {
        await using var web = await WebFixture.StartAsync(burst: 1000, maxStoredBytes: 3000);
        for (var i = 1; i <= 200; i++)
        {
            // Four characters of number and colon plus 296 letters make 300 bytes, so the budget
            // of 3000 holds exactly ten records.
            using var response = await web.PostFormAsync(("data", $"{i:000}:" + new string('r', 296)));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.InRange(web.Store.StoredBytes, 300, 3000);
        }

        var kept = web.Store.Latest(1000);
        // The last ten of 200 are 191 to 200, reversed to match newest first. Ids keep counting
        // although older rows are gone.
        Assert.Equal(Enumerable.Range(191, 10).Reverse().Select(i => (long)i), kept.Select(r => r.Id));
        Assert.StartsWith("200:", kept[0].Data, StringComparison.Ordinal);
        Assert.Equal(3000, web.Store.StoredBytes);
        // 200 records of 300 bytes would take 60 KB; the freed pages are reused instead.
        Assert.InRange(new FileInfo(web.Store.FilePath).Length, 1, 32 * 1024);
    }

    [Fact]
    public void ReopenedDatabase_CountsWhatItHolds_AndASmallerBudgetDropsTheExcessAtTheNextRecord()
    {
        var folder = Directory.CreateTempSubdirectory("vessa-server-test-").FullName;
        try
        {
            var path = Path.Combine(folder, "stats.db");
            // The first store is closed before the file is opened again, so the second has to
            // learn its size from the file.
            using (var store = new StatsStore(path))
            {
                foreach (var text in new[] { "aaaa", "bbbb", "cccc", "dddd" }) store.Add(text, DateTime.UtcNow);
            }
            using var smaller = new StatsStore(path, maxStoredBytes: 10);
            // Opening alone drops nothing: four records of 4 bytes are still counted, over the
            // budget of 10.
            Assert.Equal(16, smaller.StoredBytes);
            smaller.Add("eeee", DateTime.UtcNow);
            // The new record brings the total to 20 bytes; dropping the three oldest gives 16, 12
            // and then 8, the first total within 10.
            Assert.Equal(new[] { "eeee", "dddd" }, smaller.Latest(10).Select(r => r.Data));
            Assert.Equal(8, smaller.StoredBytes);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("file", "creating it afresh")]
    [InlineData("folder", "creating it afresh")]
    [InlineData("replaced", "opening it again")]
    public async Task DatabaseDeletedWhileServing_IsCreatedAfreshAtTheNextPost(string what, string logged)
    {
        await using var web = await WebFixture.StartAsync();
        Assert.Equal(HttpStatusCode.OK, (await web.PostFormAsync(("data", "before"))).StatusCode);
        var path = web.Store.FilePath;
        switch (what)
        {
            case "file":
                // On Unix a file can be deleted while it is open, and the store's connection goes
                // on pointing at the deleted one.
                File.Delete(path);
                break;
            case "folder":
                Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
                break;
            default:
                // Moved away and an empty file put in its place: the open connection still points at the old one.
                File.Move(path, path + ".old");
                File.WriteAllBytes(path, []);
                break;
        }

        for (var i = 0; i < 3; i++)
        {
            using var response = await web.PostFormAsync(("data", $"after {i}"));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }

        Assert.True(File.Exists(path));
        // "before" went with the old file, and all three later posts are kept, including the one
        // that met the loss.
        Assert.Equal(new[] { "after 2", "after 1", "after 0" }, web.Store.Latest(10).Select(r => r.Data));
        Assert.Contains(">after 2<", await web.PageAsync(), StringComparison.Ordinal);
        // One log line for three posts: the first recovers the database and the other two find it
        // in order.
        Assert.Single(web.Log, line => line.Contains(logged, StringComparison.Ordinal));
        // What a later start finds is what was acknowledged.
        await web.Web.DisposeAsync();
        using var reopened = new StatsStore(path);
        Assert.Equal(3, reopened.Count());
    }
}
