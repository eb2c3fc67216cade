namespace Server.Tests;

public sealed class ServerOptionsTests
{
    [Fact]
    public void WebOptions_AreRead_AndDefaultToLoopbackOnThePortTheGameNames()
    {
        var defaults = ServerOptions.Parse([]);
        Assert.True(defaults.Rooms);
        Assert.True(defaults.WebEndpoints);
        Assert.Equal("127.0.0.1", defaults.Web.BindAddress);
        Assert.Equal(5080, defaults.Web.Port);
        Assert.Equal(16 * 1024, defaults.Web.MaxBodyBytes);
        Assert.Equal("stats.db", Path.GetFileName(defaults.Web.DatabasePath));
        Assert.True(Path.IsPathRooted(defaults.Web.DatabasePath));
        Assert.Equal((60, 120, 10_000, 64L * 1024 * 1024),
            (defaults.Web.RecordBurst, defaults.Web.RecordsPerMinute, defaults.Web.MaxTrackedAddresses, defaults.Web.MaxStoredBytes));

        var set = ServerOptions.Parse(["--no-rooms", "--web-port", "6001", "--web-bind", "0.0.0.0", "--stats-db", "s.db", "--max-body-bytes", "2048"]);
        Assert.False(set.Rooms);
        Assert.True(set.WebEndpoints);
        Assert.Equal(("0.0.0.0", 6001, "s.db", 2048), (set.Web.BindAddress, set.Web.Port, set.Web.DatabasePath, set.Web.MaxBodyBytes));
        Assert.False(ServerOptions.Parse(["--no-web"]).WebEndpoints);

        Assert.Equal((1000, 16, TimeSpan.FromSeconds(5)), (defaults.Web.MaxConnections, defaults.Web.MaxConnectionsPerAddress, defaults.Web.RequestHeadersTimeout));
        var limits = ServerOptions.Parse(["--stats-burst", "5", "--stats-per-minute", "7", "--stats-addresses", "9", "--stats-max-bytes", "5000000000", "--web-max-connections", "3",
            "--max-web-connections-per-address", "2", "--web-header-timeout", "250"]);
        Assert.Equal((5, 7, 9, 5_000_000_000L, 3, 2, TimeSpan.FromMilliseconds(250)),
            (limits.Web.RecordBurst, limits.Web.RecordsPerMinute, limits.Web.MaxTrackedAddresses, limits.Web.MaxStoredBytes, limits.Web.MaxConnections,
             limits.Web.MaxConnectionsPerAddress, limits.Web.RequestHeadersTimeout));
    }

    [Theory]
    [InlineData("--no-rooms", "--no-web")]
    [InlineData("--web-port", "65536")]
    [InlineData("--web-port", "-1")]
    [InlineData("--web-bind", "localhost")]
    [InlineData("--max-body-bytes", "10")]
    [InlineData("--stats-db", " ")]
    [InlineData("--stats-db")]
    [InlineData("--stats-burst", "0")]
    [InlineData("--stats-per-minute", "0")]
    [InlineData("--stats-addresses", "0")]
    [InlineData("--stats-max-bytes", "-1")]
    [InlineData("--stats-max-bytes", "1000")]
    [InlineData("--web-max-connections", "0")]
    [InlineData("--max-web-connections-per-address", "0")]
    [InlineData("--web-header-timeout", "50")]
    [InlineData("--web-keepalive-timeout", "999")]
    [InlineData("--letters-kept", "0")]
    [InlineData("--letter-burst", "0")]
    [InlineData("--letters-per-minute", "0")]
    [InlineData("--letter-prefix-burst", "0")]
    [InlineData("--letters-per-minute-from-prefix", "x")]
    public void BadWebOptions_AreRefused(params string[] args) => Assert.Throws<FormatException>(() => ServerOptions.Parse(args));

    [Fact]
    public void LetterAndKeepAliveOptions_AreRead_DefaultToTheirLimits_AndANetworkHeldBelowOneAddressIsRefused()
    {
        var web = ServerOptions.Parse([]).Web;
        Assert.Equal((TimeSpan.FromSeconds(30), 10_000, 5, 2, 20, 6),
            (web.KeepAliveTimeout, web.MaxStoredLetters, web.LetterBurst, web.LettersPerMinute, web.LetterPrefixBurst, web.LettersPerMinuteFromPrefix));

        var set = ServerOptions.Parse(["--web-keepalive-timeout", "15000", "--letters-kept", "50", "--letter-burst", "3", "--letters-per-minute", "1",
            "--letter-prefix-burst", "9", "--letters-per-minute-from-prefix", "4"]).Web;
        Assert.Equal((TimeSpan.FromSeconds(15), 50, 3, 1, 9, 4),
            (set.KeepAliveTimeout, set.MaxStoredLetters, set.LetterBurst, set.LettersPerMinute, set.LetterPrefixBurst, set.LettersPerMinuteFromPrefix));

        // Each refusal names what to change.
        Assert.Contains("--letter-prefix-burst", Assert.Throws<FormatException>(() => ServerOptions.Parse(["--letter-burst", "21"])).Message);
        Assert.Contains("--letters-per-minute-from-prefix",
            Assert.Throws<FormatException>(() => ServerOptions.Parse(["--letters-per-minute-from-prefix", "3", "--letters-per-minute", "4"])).Message);
        Assert.Contains("--web-keepalive-timeout", Assert.Throws<FormatException>(() => ServerOptions.Parse(["--web-keepalive-timeout", "10"])).Message);
        Assert.Contains("--letters-kept", Assert.Throws<FormatException>(() => ServerOptions.Parse(["--letters-kept", "-5"])).Message);
    }

    [Theory]
    [InlineData(new[] { "--bots", "3" }, false, "127.0.0.1", "10")]
    [InlineData(new[] { "--bots", "3", "--bind", "0.0.0.0" }, false, "127.0.0.1", "10")]
    [InlineData(new[] { "--bots", "3", "--bind", "127.0.0.2" }, false, "127.0.0.2", "10")]
    [InlineData(new[] { "--bots", "3", "--connect", "10.1.2.3", "--game-version", "dev" }, true, "10.1.2.3", "dev")]
    public void BotOptions_ServeTheirOwnRoomsUnlessAServerIsNamed(string[] args, bool connectGiven, string address, string version)
    {
        var options = ServerOptions.Parse(args);
        Assert.Equal(3, options.Bots);
        Assert.Equal(connectGiven, options.ConnectGiven);
        Assert.Equal(address, options.BotConnection.ServerAddress);
        Assert.Equal(version, options.GameVersion);
    }
}
