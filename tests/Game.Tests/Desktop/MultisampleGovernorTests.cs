namespace Game.Tests.Desktop;

using Engine.Raylib;

public sealed class MultisampleGovernorTests
{
    /// <summary>Frames at a steady rate from the start of the run; the times at which it turned off.</summary>
    private static List<double> Run(MultisampleGovernor governor, double fps, double seconds, int cap)
    {
        var offAt = new List<double>();
        for (var t = 0.0; t < seconds; t += 1 / fps)
        {
            if (governor.Frame(t, cap) is not null) offAt.Add(t);
        }
        return offAt;
    }

    [Theory]
    [InlineData(true, 30.0, 0, true)]
    [InlineData(true, 60.0, 0, false)]
    [InlineData(true, 55.0, 0, true)]
    [InlineData(true, 55.0, 60, true)]
    [InlineData(true, 59.0, 60, false)]
    [InlineData(true, 29.0, 30, false)]
    [InlineData(true, 20.0, 30, true)]
    [InlineData(false, 20.0, 0, false)]
    public void SlowFramesForFiveSeconds_PastTheStart_TurnItOffOnce_UnlessTheCapIsWhatHoldsThemBack(bool on, double fps, int cap, bool turnsOff)
    {
        var calls = 0;
        var governor = new MultisampleGovernor(on, () => calls++);

        var offAt = Run(governor, fps, 20, cap);

        Assert.Equal(turnsOff ? 1 : 0, calls);
        Assert.Equal(turnsOff ? 1 : 0, offAt.Count);
        Assert.Equal(on && !turnsOff, governor.IsOn);
        // The first seconds of loading are not counted: the verdict comes five seconds after them at the earliest.
        if (turnsOff) Assert.InRange(offAt[0], 8.0, 8.2);
    }

    [Fact]
    public void TimeSpentMinimised_IsNotCountedAgainstTheFrameRate()
    {
        var calls = 0;
        var governor = new MultisampleGovernor(true, () => calls++);
        for (var t = 3.0; t < 5; t += 1 / 60.0) governor.Frame(t, 0);
        governor.Restart();
        // Back after a minute away, at full speed.
        for (var t = 65.0; t < 80; t += 1 / 60.0) governor.Frame(t, 0);

        Assert.Equal(0, calls);
    }
}
