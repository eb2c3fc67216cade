/*
 * Checks how frames of chosen lengths become fixed physics steps and clock readings. Each test
 * starts a headless host, mostly with one probe whose hooks record what the clock says, and passes
 * the frame length in seconds to RunFrame. Expected values follow from a physics step of 0.02
 * seconds and the upper limit on a single frame.
 */
namespace Engine.Tests.Timing;

using System.Globalization;
using Engine.Core;
using Engine.Timing;
using Engine.Tests.Support;

public class ClockTests
{
    private static double[] Numbers(string list) =>
        list.Split(',').Select(s => double.Parse(s, CultureInfo.InvariantCulture)).ToArray();

    /// <summary>
    /// Time left over is carried to the next frame. In the first case 0.015 gives no step, 0.045
    /// gives two and leaves 0.005, 0.01 gives none, and 0.06 gives three. The 0.3 frame gives 12
    /// steps and not 15 because its length is cut to Clock.MaxFrameDuration.
    /// </summary>
    [Theory]
    [InlineData("0.015,0.03,0.005,0.05", "0,2,0,3")]
    [InlineData("0.02,0.02,0.02,0.02", "1,1,1,1")]
    [InlineData("0.01,0.01,0.01,0.01", "0,1,0,1")]
    [InlineData("0.0166666666666667,0.0166666666666667,0.0166666666666667,0.0166666666666667,0.0166666666666667,0.0166666666666667", "0,1,1,1,1,1")]
    [InlineData("0.1,0.001,0.019", "5,0,1")]
    [InlineData("0,0,0.02,0", "0,0,1,0")]
    [InlineData("0.0199,0.0001", "0,1")]
    [InlineData("0.3,0.01", "12,1")]
    public void PhysicsSteps_UnevenFrames_KeepUpWithGameTime(string durations, string expectedSteps)
    {
        var perFrame = new List<int>();
        var steps = 0;
        using var host = TestHost.Start(() => new SceneObject("o").Add<Probe>(p => p.WhenStep = _ => steps++));

        foreach (var d in Numbers(durations))
        {
            // Reset before each frame, so the hook counts the steps of that frame alone.
            steps = 0;
            host.RunFrame(d);
            perFrame.Add(steps);
        }

        Assert.Equal(Numbers(expectedSteps).Select(n => (int)n), perFrame);
    }

    [Fact]
    public void PhysicsStep_InsideAStep_ClockReadsTheStepTimeAndFixedDelta()
    {
        var seen = new List<(float Now, float Delta)>();
        using var host = TestHost.Start(() => new SceneObject("o").Add<Probe>(p => p.WhenStep = _ => seen.Add((GameClock.Now, GameClock.Delta))));

        host.RunFrame(0.05);

        // A frame of 0.05 holds two whole steps; inside them the clock reads 0.02 and 0.04, not
        // the frame's own time, and 0.01 is left over.
        Assert.Equal(new[] { (0.02f, 0.02f), (0.04f, 0.02f) }, seen);
    }

    [Fact]
    public void Now_EveryCallbackAndGuiPassOfAFrame_IsTheTimeTheFrameBegan()
    {
        var seen = new List<(string Where, float Now)>();
        using var host = TestHost.Start(() => new SceneObject("o").Add<Probe>(p =>
        {
            p.WhenFrame = _ => seen.Add(("frame", GameClock.Now));
            p.WhenGui = _ => seen.Add(("gui " + EngineRuntime.Current.Gui.Current.Type, GameClock.Now));
        }));
        host.RunFrame(0.2);
        // Drops the readings of the first frame, which only moves the clock to 0.2.
        seen.Clear();

        host.MoveMouse(10, 10);
        host.MouseDown();
        host.Type("ab");
        host.RunFrame(0.05);

        // The press and each typed letter get a gui pass of their own, followed by one Repaint;
        // the mouse move adds none.
        Assert.Equal(new[] { "frame", "gui PointerDown", "gui KeyDown", "gui KeyDown", "gui Repaint" }, seen.Select(s => s.Where));
        // 0.2 + 0.05 = 0.25, the same in the frame callback and in all gui passes.
        Assert.All(seen, s => Assert.Equal(0.25f, s.Now));
    }

    [Theory]
    [InlineData(5.0, Clock.MaxFrameDuration)]
    [InlineData(Clock.MaxFrameDuration, Clock.MaxFrameDuration)]
    [InlineData(0.2, 0.2)]
    [InlineData(-1.0, 0.0)]
    public void FrameDuration_VeryLongOrNegativeFrame_IsKeptWithinLimits(double real, double expected)
    {
        using var host = TestHost.Start(() => { });
        var clock = host.Runtime.Clock;

        host.RunFrame(real);

        Assert.Equal((float)expected, clock.FrameDuration);
        Assert.Equal(expected, clock.NowPrecise, 9);
        // Real time is not cut at the upper limit: a 5 second frame adds 5 here but only
        // MaxFrameDuration to game time. A negative length counts as zero in both.
        Assert.Equal(Math.Max(real, 0), clock.RealSinceStart, 9);
    }
}
