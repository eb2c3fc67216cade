/*
 * Checks when routines run, resume and end, in terms of frame numbers. A Probe starts an iterator
 * from one of its hooks, the iterator writes to the Journal each time it is advanced, and the test
 * compares the frames in front of those lines. Frame 0 is the building of the scene, where created
 * hooks run, and each RunFrame adds one. Frame durations such as 0.1 turn waits in seconds into
 * small frame counts that can be worked out by hand.
 */
namespace Engine.Tests.Core;

using System.Collections;
using Engine.Core;
using Engine.Tests.Support;

public class RoutineTests
{
    /// <summary>
    /// Reads the current runtime's clock, so it needs a running host.
    /// </summary>
    private static long Frame => EngineRuntime.Current.Clock.FrameCount;

    /// <summary>
    /// Has no end of its own; the ticks stop only when the engine no longer resumes it.
    /// </summary>
    private static IEnumerator Ticks(Probe p)
    {
        while (true)
        {
            p.Write("tick");
            yield return null;
        }
    }

    /// <summary>
    /// The number is the frame in which the routine starts. Created runs in frame 0 and started in
    /// frame 1; the other callbacks come in each frame, so they wait for frame 2.
    /// </summary>
    [Theory]
    [InlineData("created", 0)]
    [InlineData("started", 1)]
    [InlineData("step", 2)]
    [InlineData("frame", 2)]
    [InlineData("gui", 2)]
    public void YieldNull_WhereverStarted_ResumesOncePerFrameFromTheNextFrame(string startedIn, int frame)
    {
        var journal = new Journal();
        var once = false;
        Action<Probe> begin = p =>
        {
            // Step, frame and gui hooks are called again in later frames, and without the flag
            // each call would start another routine.
            if (once || Frame < frame) return;
            once = true;
            p.StartRoutine(Ticks(p));
        };
        using var host = TestHost.Start(() => new SceneObject("o").Add<Probe>(p =>
        {
            p.Journal = journal;
            switch (startedIn)
            {
                case "created": p.WhenCreated = begin; break;
                case "started": p.WhenStarted = begin; break;
                case "step": p.WhenStep = begin; break;
                case "frame": p.WhenFrame = begin; break;
                default: p.WhenGui = begin; break;
            }
        }), frameDuration: 0.02f);

        host.RunFrames(frame + 2);

        // The first tick comes from StartRoutine itself, then one follows in each of the next two
        // frames. A second resume in the starting frame would show up as a doubled line.
        Assert.Equal(new[] { $"{frame}:probe.tick", $"{frame + 1}:probe.tick", $"{frame + 2}:probe.tick" }, journal.Of("probe", "tick"));
    }

    /// <summary>
    /// The resume frame is the start frame plus the wait divided by the frame duration, rounded up:
    /// 0.25 s at 0.1 s gives 3. Whole multiples must not slip by a frame through rounding, although
    /// 0.3f is slightly more than 0.3 once widened to double.
    /// </summary>
    [Theory]
    [InlineData(0.1, 0.25f, 0, 3)]
    [InlineData(0.1, 0.1f, 0, 1)]
    [InlineData(0.1, 0.3f, 0, 3)]
    [InlineData(0.1, 0.3f, 2, 5)]
    [InlineData(0.05, 0.2f, 0, 4)]
    [InlineData(1.0 / 60.0, 1f, 0, 60)]
    public void WaitSeconds_GameTimeElapsed_ResumesInTheFirstFrameThatReachesIt(double frameDuration, float seconds, int startFrame, int resumeFrame)
    {
        var journal = new Journal();
        using var host = TestHost.Start(() => new SceneObject("o").Add<Probe>(p =>
        {
            p.Journal = journal;
            // Frame callbacks begin with frame 1, so a start in frame 0 has to come from the
            // created hook.
            p.WhenCreated = x =>
            {
                if (startFrame == 0) x.StartRoutine(Wait(x));
            };
            p.WhenFrame = x =>
            {
                if (Frame == startFrame) x.StartRoutine(Wait(x));
            };
        }));

        // Three frames past the expected one would reveal a late or repeated resume.
        for (var i = 0; i < resumeFrame + 3; i++) host.RunFrame(frameDuration);

        Assert.Equal(new[] { $"{resumeFrame}:probe.resumed" }, journal.Of("probe", "resumed"));

        IEnumerator Wait(Probe p)
        {
            yield return new WaitSeconds(seconds);
            p.Write("resumed");
        }
    }

    [Fact]
    public void WaitSeconds_OneObjectRestartedInALoop_EachWaitCountsFromItsOwnYield()
    {
        var journal = new Journal();
        using var host = TestHost.Start(() => new SceneObject("o").Add<Probe>(p =>
        {
            p.Journal = journal;
            p.WhenCreated = x => x.StartRoutine(Loop(x));
        }));

        for (var i = 0; i < 10; i++) host.RunFrame(0.1);

        Assert.Equal(new[] { "3:probe.resumed", "6:probe.resumed", "9:probe.resumed" }, journal.Of("probe", "resumed"));

        IEnumerator Loop(Probe p)
        {
            // One wait object serves the whole loop. Restart makes each yield count its 0.3 s from
            // that point, giving frames 3, 6 and 9; the next would be 12, beyond the ten frames
            // run.
            var wait = new WaitSeconds(0.3f);
            while (true)
            {
                yield return wait.Restart();
                p.Write("resumed");
            }
        }
    }

    [Fact]
    public void NestedRoutines_InnerIteratorOrRoutine_OuterGoesOnOnlyAfterTheInnerEnds()
    {
        var journal = new Journal();
        using var host = TestHost.Start(() => new SceneObject("o").Add<Probe>(p =>
        {
            p.Journal = journal;
            p.WhenCreated = x =>
            {
                // Three ways to wait for an inner routine: yielding the bare iterator, yielding a
                // routine started in the same call, and doing the latter from a resume rather than
                // from the first run.
                x.StartRoutine(Outer(x, "a", () => Inner(x, "a")));
                x.StartRoutine(Outer(x, "b", () => x.StartRoutine(Inner(x, "b"))));
                x.StartRoutine(Later(x, "c", () => x.StartRoutine(Inner(x, "c"))));
            };
        }));

        host.RunFrames(4);

        Assert.Equal(new[] { "0:probe.a-outer", "0:probe.a-inner", "1:probe.a-inner", "1:probe.a-outer" }, journal.Of("probe", "a-outer", "a-inner"));
        Assert.Equal(new[] { "0:probe.b-outer", "0:probe.b-inner", "1:probe.b-inner", "1:probe.b-outer" }, journal.Of("probe", "b-outer", "b-inner"));
        // The inner routine ends in frame 2 and the outer one goes on in that same frame, without
        // losing one, although it stands earlier in the list.
        Assert.Equal(new[] { "1:probe.c-outer", "1:probe.c-inner", "2:probe.c-inner", "2:probe.c-outer" }, journal.Of("probe", "c-outer", "c-inner"));

        // The inner routine is passed as a function because StartRoutine runs it at once; passed
        // as a value, it would write its first line before the outer one had written anything.
        static IEnumerator Outer(Probe p, string name, Func<object> inner)
        {
            p.Write($"{name}-outer");
            yield return inner();
            p.Write($"{name}-outer");
        }

        // Started on a resume, the inner routine comes after the outer one in the running list.
        static IEnumerator Later(Probe p, string name, Func<object> inner)
        {
            yield return null;
            p.Write($"{name}-outer");
            yield return inner();
            p.Write($"{name}-outer");
        }

        static IEnumerator Inner(Probe p, string name)
        {
            p.Write($"{name}-inner");
            yield return null;
            p.Write($"{name}-inner");
        }
    }

    /// <summary>
    /// Destroying and removing wait for the end of a frame, so frame 3 still ticks. The stop calls
    /// act at once, which leaves frame 2 as the last.
    /// </summary>
    [Theory]
    [InlineData("destroy", 3)]
    [InlineData("destroy parent", 3)]
    [InlineData("remove", 3)]
    [InlineData("stop", 2)]
    [InlineData("stop all", 2)]
    public void Routine_OwnerGoneOrStopped_TicksNoMore(string how, int lastTick)
    {
        var journal = new Journal();
        Probe? probe = null;
        Routine? routine = null;
        SceneObject? parent = null;
        using var host = TestHost.Start(() =>
        {
            parent = new SceneObject("parent");
            var o = new SceneObject("o");
            o.Transform.SetParent(parent.Transform);
            probe = o.Add<Probe>(p =>
            {
                p.Journal = journal;
                p.WhenCreated = x => routine = x.StartRoutine(Ticks(x));
            });
        });
        host.RunFrames(2);

        switch (how)
        {
            case "destroy": probe!.SceneObject.Destroy(); break;
            case "destroy parent": parent!.Destroy(); break;
            case "remove": probe!.Remove(); break;
            case "stop": probe!.StopRoutine(routine!); break;
            default: probe!.StopAllRoutines(); break;
        }
        host.RunFrames(3);

        Assert.Equal(Enumerable.Range(0, lastTick + 1).Select(f => $"{f}:probe.tick"), journal.Of("probe", "tick"));
        Assert.True(routine!.IsDone);
        // An ended routine must also leave the runtime's list, not merely stop being advanced.
        Assert.Equal(0, host.Runtime.Routines.Count);
    }

    [Fact]
    public void Routine_ObjectInactive_PausesAndGoesOnWhenActiveAgain()
    {
        var journal = new Journal();
        Probe? probe = null;
        using var host = TestHost.Start(() => probe = new SceneObject("o").Add<Probe>(p =>
        {
            p.Journal = journal;
            p.WhenCreated = x => x.StartRoutine(Ticks(x));
        }));
        host.RunFrames(1);

        probe!.SceneObject.SetActive(false);
        host.RunFrames(2);
        probe.SceneObject.SetActive(true);
        host.RunFrames(1);

        // Frames 2 and 3 pass while the object is inactive and bring no tick; frame 4 resumes the
        // routine, so inactivity does not end it as destruction does.
        Assert.Equal(new[] { "0:probe.tick", "1:probe.tick", "4:probe.tick" }, journal.Of("probe", "tick"));
    }

    [Fact]
    public void CallLaterAndCallRepeating_AfterTheirDelays_CallOnceAndEveryInterval()
    {
        var later = new List<long>();
        var repeating = new List<long>();
        using var host = TestHost.Start(() => new SceneObject("o").Add<Probe>(p => p.WhenCreated = x =>
        {
            // At 0.1 s per frame the single call falls in frame 3. The repeating one first comes
            // after 0.2 s, in frame 2, then every 0.3 s in frames 5 and 8; the next would be 11,
            // after the nine frames run.
            x.CallLater(0.3f, () => later.Add(Frame));
            x.CallRepeating(0.2f, 0.3f, () => repeating.Add(Frame));
        }));

        for (var i = 0; i < 9; i++) host.RunFrame(0.1);

        Assert.Equal(new long[] { 3 }, later);
        Assert.Equal(new long[] { 2, 5, 8 }, repeating);
    }
}
