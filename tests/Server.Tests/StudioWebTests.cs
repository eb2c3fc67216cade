/*
 * Runs the record endpoint and the listing page over real HTTP and checks each outcome twice, in
 * the response and in the store behind it. xUnit builds a new instance of the class for each test
 * case, so InitializeAsync gives every case its own server and empty database, and DisposeAsync
 * takes them down. That is why the tests can expect exact counts and ids that start at 1.
 */
namespace Server.Tests;

using System.Net;
using System.Text;
using Server.Tests.Support;
using Server.Web;

public sealed class StudioWebTests : IAsyncLifetime
{
    private WebFixture _web = null!;

    /// <summary>
    /// The 1024-byte limit keeps the oversize test small, but it binds the other tests too: a body
    /// meant to be accepted must stay under it once encoded.
    /// </summary>
    public async Task InitializeAsync() => _web = await WebFixture.StartAsync(maxBodyBytes: 1024);

    public async Task DisposeAsync() => await _web.DisposeAsync();

    [Fact]
    public async Task PostedRecord_IsStoredWithItsArrivalTime_AndListedHtmlEncoded()
    {
        // Holds all five characters that HTML encoding replaces: angle brackets, ampersand, double
        // quote and apostrophe.
        const string record = "Vessa; 1.0; 12: Ann: <script>alert(\"hi\")</script> & 'bye'";
        // The second of slack on both sides keeps the range valid even if the stored time has lost
        // its fraction of a second.
        var before = DateTime.UtcNow.AddSeconds(-1);
        using var response = await _web.PostFormAsync(("data", record));
        var after = DateTime.UtcNow.AddSeconds(1);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var stored = Assert.Single(_web.Store.Latest(10));
        Assert.Equal(record, stored.Data);
        // InRange compares ticks and ignores the kind, so a local time has to be ruled out
        // separately.
        Assert.Equal(DateTimeKind.Utc, stored.ReceivedUtc.Kind);
        Assert.InRange(stored.ReceivedUtc, before, after);

        var page = await _web.PageAsync();
        // The match starts at "Ann:", which leaves the page free to lay out the earlier fields as
        // it likes.
        Assert.Contains("Ann: &lt;script&gt;alert(&quot;hi&quot;)&lt;/script&gt; &amp; &#39;bye&#39;", page, StringComparison.Ordinal);
        Assert.DoesNotContain("<script>", page, StringComparison.Ordinal);
        // The invariant culture matters because ":" in a format string otherwise becomes the
        // current culture's time separator.
        Assert.Contains(stored.ReceivedUtc.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture), page, StringComparison.Ordinal);
        Assert.Contains(_web.Log, line => line.Contains("record 1 stored", StringComparison.Ordinal));
    }

    /// <summary>
    /// The cases cover SQL quoting, text outside ASCII, an empty value and a line break. An empty
    /// value is still a record, unlike a missing field, which gets 400.
    /// </summary>
    [Theory]
    [InlineData("x'); DROP TABLE records;--", false)]
    [InlineData("$data'\"; DELETE FROM records WHERE 1=1; --", true)]
    [InlineData("Vessa; 1.0; 3: Иван: привет – «мир» …", false)]
    [InlineData("", false)]
    [InlineData("line one\r\nline two", true)]
    public async Task Record_IsStoredVerbatim_UrlEncodedOrMultipart(string record, bool multipart)
    {
        using HttpContent body = multipart
            ? new MultipartFormDataContent { { new StringContent(record, Encoding.UTF8), "data" } }
            : new FormUrlEncodedContent([KeyValuePair.Create("data", record)]);
        using var response = await _web.Client.PostAsync(StudioWeb.RecordPath, body);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(record, Assert.Single(_web.Store.Latest(10)).Data);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task OversizeBody_Gets413_AndStoresNothing(bool withoutLength)
    {
        // 5 + 1100 = 1105 bytes, 81 over the limit; in ASCII each character is one byte.
        var form = "data=" + new string('a', 1100);
        using var body = new StringContent(form, Encoding.ASCII, "application/x-www-form-urlencoded");
        // Without a length the body arrives chunked and is cut off while it is read.
        if (withoutLength) body.Headers.ContentLength = null;
        // PostAsync offers no access to the request headers, and the chunked flag is set there.
        using var request = new HttpRequestMessage(HttpMethod.Post, StudioWeb.RecordPath) { Content = body };
        if (withoutLength) request.Headers.TransferEncodingChunked = true;
        using var response = await _web.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Equal(0, _web.Store.Count());

        // A record just under the limit still goes in.
        using var fits = await _web.PostFormAsync(("data", new string('b', 1000)));
        // 5 + 1000 = 1005 bytes fit into 1024, and the success also shows that the server keeps
        // working after a refusal.
        Assert.Equal(HttpStatusCode.OK, fits.StatusCode);
        Assert.Equal(1, _web.Store.Count());
    }

    /// <summary>
    /// In order: a form with another field, an empty form, the right text under a type that is not
    /// a form, and a multipart body that lacks its closing boundary.
    /// </summary>
    [Theory]
    [InlineData("application/x-www-form-urlencoded", "other=1")]
    [InlineData("application/x-www-form-urlencoded", "")]
    [InlineData("text/plain", "data=hello")]
    [InlineData("multipart/form-data; boundary=zz", "--zz\r\nContent-Disposition: form-data; name=\"data\"\r\n\r\nunterminated")]
    public async Task BodyWithoutTheDataField_Gets400_AndStoresNothing(string contentType, string text)
    {
        using var body = new StringContent(text);
        // Replaces the text/plain type that StringContent sets by itself; Parse is needed because
        // the multipart case carries a boundary parameter.
        body.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(contentType);
        using var response = await _web.Client.PostAsync(StudioWeb.RecordPath, body);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(0, _web.Store.Count());
    }

    [Fact]
    public async Task ThreeRecordsPostedInTurn_AreListedNewestFirst_UpToTheLimit()
    {
        foreach (var record in new[] { "first", "second", "third" })
        {
            // Each post is awaited before the next, which fixes the order of arrival and so the
            // ids.
            using var response = await _web.PostFormAsync(("data", record));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }

        var page = await _web.PageAsync();
        var third = page.IndexOf(">third<", StringComparison.Ordinal);
        var second = page.IndexOf(">second<", StringComparison.Ordinal);
        var first = page.IndexOf(">first<", StringComparison.Ordinal);
        // IndexOf gives -1 for missing text, but checking only the first position is enough, since
        // the others must be greater. The page is passed as the failure message.
        Assert.True(third >= 0 && third < second && second < first, page);
        Assert.Equal(new long[] { 3, 2, 1 }, _web.Store.Latest(10).Select(r => r.Id));

        var two = await _web.PageAsync("?limit=2");
        Assert.Contains(">third<", two, StringComparison.Ordinal);
        Assert.Contains(">second<", two, StringComparison.Ordinal);
        Assert.DoesNotContain(">first<", two, StringComparison.Ordinal);
    }

    /// <summary>
    /// Text that is not a plain integer, or is absent, gives the default, while numbers are clamped
    /// to 1 and MaxLimit. The 14-digit case is too large for an int and must still give the
    /// maximum, not the default.
    /// </summary>
    [Theory]
    [InlineData(null, StatsPage.DefaultLimit)]
    [InlineData("abc", StatsPage.DefaultLimit)]
    [InlineData("2", 2)]
    [InlineData("0", 1)]
    [InlineData("-7", 1)]
    [InlineData("99999999", StatsPage.MaxLimit)]
    [InlineData("99999999999999", StatsPage.MaxLimit)]
    [InlineData("1e3", StatsPage.DefaultLimit)]
    public void PageLimit_IsClampedToASaneRange(string? text, int expected) => Assert.Equal(expected, StatsPage.Limit(text));

    [Fact]
    public async Task SecondServerOnTheSamePort_DoesNotStart_AndTheRecordsOutliveARestart()
    {
        using (var response = await _web.PostFormAsync(("data", "kept")))
        {
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }
        var log = new List<string>();
        // A database of its own leaves the port as the only thing the two servers compete for.
        var second = await StudioWeb.TryStartAsync(new WebSettings { Port = _web.Web.Port, DatabasePath = Path.Combine(_web.Folder, "other.db") }, log.Add);
        Assert.Null(second);
        Assert.Contains(log, line => line.Contains("cannot bind", StringComparison.Ordinal));

        var path = _web.Store.FilePath;
        // Stops the first server before its database is opened again. The fixture disposes the
        // same server once more after the test, so disposal has to tolerate a second call.
        await _web.Web.DisposeAsync();
        // Port 0 lets the system choose, so the restart does not depend on the old port being free
        // already.
        await using var again = await StudioWeb.TryStartAsync(new WebSettings { Port = 0, DatabasePath = path }, _ => { });
        Assert.NotNull(again);
        Assert.Equal("kept", Assert.Single(again.Store.Latest(10)).Data);
    }
}
