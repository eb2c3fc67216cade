using Plexon.Server;
using Plexon.Tests.Support;

namespace Plexon.Tests;

/// <summary>When the server decides a burst is over and gives its memory back, judged from its datagram count alone.</summary>
public sealed class MemoryTrimmerTests
{
    /// <summary>
    /// Each case is an intake, in datagrams a second, second by second; the expectation is the seconds (counted
    /// from 1) at whose end a trim falls due.
    /// </summary>
    [Theory]
    // A burst and then five quiet seconds: one trim, at the fifth.
    [InlineData(new[] { 200, 5000, 5000, 200, 200, 200, 200, 200, 200, 200 }, new[] { 8 })]
    // The same quiet for four seconds only, then the burst again: nothing.
    [InlineData(new[] { 200, 5000, 200, 200, 200, 200, 5000, 5000 }, new int[0])]
    // A busy server at a steady rate, swinging as traffic does: never.
    [InlineData(new[] { 9000, 11000, 9000, 12000, 8000, 10000, 9000, 11000, 9000, 10000 }, new int[0])]
    // A rise too small to be a burst, halved afterwards: never.
    [InlineData(new[] { 100, 900, 900, 100, 100, 100, 100, 100, 100, 100 }, new int[0])]
    // A crowd leaving a busy server halves its intake for good: that too ends with a trim.
    [InlineData(new[] { 10000, 10000, 4000, 4000, 4000, 4000, 4000, 4000 }, new[] { 7 })]
    public void Intake_TrimsOnlyOnceItStaysDownAfterABurst(int[] perSecond, int[] trimsAt)
    {
        var time = new ManualTime();
        var trimmer = new MemoryTrimmer(time);
        var total = 0L;
        var trims = new List<int>();
        for (var second = 1; second <= perSecond.Length; second++)
        {
            total += perSecond[second - 1];
            time.Advance(TimeSpan.FromSeconds(1));
            if (trimmer.Observe(total))
            {
                trims.Add(second);
            }
        }
        Assert.Equal(trimsAt, trims);
    }

    [Fact]
    public void BurstsInWaves_TrimOncePerSpacing_AndAgainOnceItHasPassed()
    {
        var time = new ManualTime();
        var trimmer = new MemoryTrimmer(time, quiet: TimeSpan.FromSeconds(5), spacing: TimeSpan.FromSeconds(60));
        var total = 0L;
        var trims = new List<int>();
        // A wave of ten seconds every twenty: each followed by ten quiet seconds.
        for (var second = 1; second <= 120; second++)
        {
            total += (second - 1) % 20 < 10 ? 8000 : 100;
            time.Advance(TimeSpan.FromSeconds(1));
            if (trimmer.Observe(total))
            {
                trims.Add(second);
            }
        }
        // The first wave's end, then not until a minute after it, in a quiet stretch long enough, and so on.
        Assert.Equal([15, 75], trims);
        Assert.Equal(8000, trimmer.BurstPeak, 0.5);
    }

    [Fact]
    public void CallsWithinASecond_OnlyReadTheClock()
    {
        var time = new ManualTime();
        var trimmer = new MemoryTrimmer(time, quiet: TimeSpan.FromSeconds(1), spacing: TimeSpan.Zero);
        time.Advance(TimeSpan.FromSeconds(1));
        Assert.False(trimmer.Observe(10_000));
        // However much comes within the next second, its rate is judged only once the second is over.
        for (var i = 0; i < 1000; i++)
        {
            time.Advance(TimeSpan.FromMilliseconds(0.5));
            Assert.False(trimmer.Observe(10_000));
        }
        time.Advance(TimeSpan.FromSeconds(1));
        Assert.True(trimmer.Observe(10_000));
    }
}
