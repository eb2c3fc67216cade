/*
 * Checks the relay thread count read from the command line: its default, both ends of the accepted
 * range 1 to 64, and the refusals.
 */
using Plexon.Server;

namespace Server.Tests;

public sealed class RelayThreadOptionsTests
{
    [Fact]
    public void RelayThreads_DefaultFromTheCores_AndSetOnTheCommandLine()
    {
        // One core gives 0, raised to 1; 6 give 3; 32 give 16, cut to 8.
        Assert.Equal(Math.Clamp(Environment.ProcessorCount / 2, 1, 8), ServerOptions.Parse([]).Server.RelayThreads);
        Assert.Equal(1, ServerOptions.Parse(["--relay-threads", "1"]).Server.RelayThreads);
        Assert.Equal(64, ServerOptions.Parse(["--relay-threads", "64"]).Server.RelayThreads);
        Assert.Contains("--relay-threads N", ServerOptions.Usage);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("65")]
    [InlineData("two")]
    public void RelayThreads_OutOfRange_AreRefused(string value) =>
        Assert.Throws<FormatException>(() => ServerOptions.Parse(["--relay-threads", value]));
}
