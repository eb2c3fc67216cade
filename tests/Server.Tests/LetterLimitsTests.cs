namespace Server.Tests;

using System.Net;
using Server.Tests.Support;
using Server.Web;

/// <summary>How many letters are kept, from whom they are taken, and how long one may be.</summary>
public sealed class LetterLimitsTests : IAsyncLifetime
{
    private WebFixture _web = null!;

    public async Task InitializeAsync() => _web = await WebFixture.StartAsync();

    public async Task DisposeAsync() => await _web.DisposeAsync();

    private static FormUrlEncodedContent Letter(string letter, string game = "Vessa test") =>
        new([KeyValuePair.Create(StudioServices.LetterField, letter), KeyValuePair.Create(StudioServices.GameField, game)]);

    [Fact]
    public void FullTable_TakesANewLetter_ByDroppingTheOldest()
    {
        var path = Path.Combine(_web.Folder, "letters.db");
        using (var store = new LetterStore(path, maxLetters: 3))
        {
            for (var i = 1; i <= 5; i++) store.Add("g", $"letter {i}", DateTime.UtcNow);
        }
        // Opened again with the room it had: what stayed is on disk, and the next still gets in.
        using var reopened = new LetterStore(path, maxLetters: 3);
        reopened.Add("g", "letter 6", DateTime.UtcNow);
        Assert.Equal(["letter 6", "letter 5", "letter 4"], reopened.Latest(10).Select(l => l.Letter));
        Assert.Equal(3, reopened.Count());
    }

    [Fact]
    public async Task ManyAddressesInOneIPv4Slash24_AreLimitedTogether()
    {
        var answers = new List<HttpStatusCode>();
        for (var host = 1; host <= StudioServices.LetterPrefixBurst + 1; host++)
        {
            using var client = _web.ClientFrom($"127.0.9.{host}");
            using var response = await client.PostAsync(StudioServices.LetterPath, Letter($"from {host}"));
            answers.Add(response.StatusCode);
        }
        Assert.All(answers.Take(StudioServices.LetterPrefixBurst), a => Assert.Equal(HttpStatusCode.OK, a));
        Assert.Equal(HttpStatusCode.TooManyRequests, answers[^1]);

        using var elsewhere = _web.ClientFrom("127.0.10.1");
        using var other = await elsewhere.PostAsync(StudioServices.LetterPath, Letter("from the next network"));
        Assert.Equal(HttpStatusCode.OK, other.StatusCode);
    }

    [Theory]
    [InlineData("192.0.2.{0}", "192.0.3.1")]
    [InlineData("2001:db8:0:1::{0:x}", "2001:db8:0:2::1")]
    [InlineData("2001:db8:0:1:{0:x}::1", "2001:db8:0:2::1")]
    public void Prefix_HoldsItsAddressesToOneBucket_AndNoOthers(string sameNetwork, string otherNetwork)
    {
        var limiter = new AddressRateLimiter(perMinute: 1, burst: 3, maxAddresses: 100, new ManualClock(), ipv4PrefixBits: 24);
        var taken = Enumerable.Range(1, 4).Select(i => limiter.TryTake(IPAddress.Parse(string.Format(sameNetwork, i)), out _)).ToArray();
        Assert.Equal([true, true, true, false], taken);
        Assert.True(limiter.TryTake(IPAddress.Parse(otherNetwork), out _));
    }

    [Theory]
    [InlineData("я")]
    [InlineData("中")]
    [InlineData("😀")]
    public async Task LongestLetterInAnyScript_IsStoredWhole_ThroughTheEndpoint(string unit)
    {
        var letter = string.Concat(Enumerable.Repeat(unit, StudioServices.MaxLetterChars / unit.Length));
        var game = new string('中', StudioServices.MaxGameChars);
        using var response = await _web.Client.PostAsync(StudioServices.LetterPath, Letter(letter, game));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var stored = Assert.Single(_web.Web.Studio.Letters!.Latest(1));
        Assert.Equal((letter, game), (stored.Letter, stored.Game));
    }

    [Fact]
    public async Task LimitsGivenInTheSettings_AreTheOnesTheEndpointKeeps()
    {
        await using var web = await WebFixture.StartAsync(letterBurst: 2, lettersKept: 3);
        var answers = new List<HttpStatusCode>();
        for (var i = 0; i < 3; i++)
        {
            using var response = await web.Client.PostAsync(StudioServices.LetterPath, Letter($"from one address {i}"));
            answers.Add(response.StatusCode);
        }
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], answers);
        for (var host = 1; host <= 2; host++)
        {
            using var client = web.ClientFrom($"127.0.{20 + host}.1");
            using var response = await client.PostAsync(StudioServices.LetterPath, Letter($"from elsewhere {host}"));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }
        Assert.Equal(3, web.Web.Studio.Letters!.Count());
        Assert.Equal("from elsewhere 2", web.Web.Studio.Letters.Latest(1)[0].Letter);
    }

    [Fact]
    public async Task OtherEndpoints_KeepTheirSmallerBodyLimit()
    {
        using var response = await _web.PostFormAsync(("data", new string('я', WebSettings.DefaultMaxBodyBytes)));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
    }
}
