/*
 * Runs one set of checks over a table of numeric limits, so a new limit needs only a new row. Each
 * row pairs a flag and a sample value with a function that reads the matching setting.
 */
using Plexon.Server;

namespace Server.Tests;

public sealed class RoomLimitOptionsTests
{
    public static TheoryData<string, int, Func<ServerSettings, int>> Limits => new()
    {
        { "--max-pending", 7, s => s.MaxPendingConnections },
        { "--max-pending-per-address", 3, s => s.MaxPendingPerAddress },
        { "--max-per-address", 5, s => s.MaxConnectionsPerAddress },
        { "--handshake-timeout", 900, s => s.HandshakeTimeoutMs },
        { "--max-views-per-player", 12, s => s.MaxViewsPerPlayer },
        { "--max-replay-bytes", 50_000, s => s.MaxReplayBytesPerRoom },
        { "--max-joins-per-minute", 4, s => s.MaxJoinsPerMinute },
        { "--max-outgoing-bytes", 100_000, s => s.MaxOutgoingBytesPerPeer },
        { "--max-open-calls", 2, s => s.MaxOpenCallsPerView },
        { "--log-queue-lines", 64, s => s.LogQueueLines },
        { "--refusal-log-lines", 1, s => s.RefusalLogLinesPerSecond },
        { "--send-interval", 10, s => s.SendIntervalMs },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void EachLimit_IsListed_DefaultsToTheServersOwn_AndIsReadIntoItsSetting(string flag, int value, Func<ServerSettings, int> setting)
    {
        var defaultValue = setting(new ServerSettings());
        // Usage writes MS for some flags and N for others; replacing it lets one check serve both.
        Assert.Contains($"{flag} N", ServerOptions.Usage.Replace(" MS ", " N ", StringComparison.Ordinal));
        // The space after the flag keeps "--max-pending" from also matching
        // "--max-pending-per-address", which would make Single throw.
        Assert.Contains($"(default {defaultValue})", ServerOptions.Usage.Split('\n').Single(l => l.TrimStart().StartsWith(flag + " ", StringComparison.Ordinal)));
        Assert.Equal(defaultValue, setting(ServerOptions.Parse([]).Server));
        Assert.True(defaultValue > 0);
        // Proves the flag only if the sample differs from the default, so choose row values
        // accordingly.
        Assert.Equal(value, setting(ServerOptions.Parse([flag, value.ToString(System.Globalization.CultureInfo.InvariantCulture)]).Server));
        Assert.Throws<FormatException>(() => ServerOptions.Parse([flag, "-1"]));
    }
}
