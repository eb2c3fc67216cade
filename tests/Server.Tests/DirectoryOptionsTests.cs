/*
 * Pins how the command line sets up the shared room directory: the values with no arguments, the
 * values when all three flags are given, and the inputs refused with a FormatException.
 */
namespace Server.Tests;

public sealed class DirectoryOptionsTests
{
    [Fact]
    public void TheSharedDirectory_IsOff_UntilRedisIsNamed()
    {
        var defaults = ServerOptions.Parse([]);
        Assert.Null(defaults.Server.RedisEndpoint);
        Assert.Null(defaults.Server.PublicAddress);
        Assert.Equal(3000, defaults.Server.DirectoryEntryMs);

        var set = ServerOptions.Parse(["--redis", "10.0.0.5:6380", "--public-address", "rooms2.example.org", "--directory-expiry", "1500"]);
        Assert.Equal(("10.0.0.5:6380", "rooms2.example.org", 1500), (set.Server.RedisEndpoint, set.Server.PublicAddress, set.Server.DirectoryEntryMs));
        Assert.Contains("--redis HOST:PORT", ServerOptions.Usage);
        Assert.Contains("--public-address", ServerOptions.Usage);
    }

    /// <summary>
    /// Covers a missing port, port 0, a missing host and a port above 65535, then an empty address
    /// and one with a space. An expiry of 10 is refused while 1500 is accepted above.
    /// </summary>
    [Theory]
    [InlineData("--redis", "localhost")]
    [InlineData("--redis", "localhost:0")]
    [InlineData("--redis", ":6379")]
    [InlineData("--redis", "localhost:70000")]
    [InlineData("--public-address", "")]
    [InlineData("--public-address", "a b")]
    [InlineData("--directory-expiry", "10")]
    public void BadDirectoryOptions_AreRefused(params string[] args) => Assert.Throws<FormatException>(() => ServerOptions.Parse(args));
}
