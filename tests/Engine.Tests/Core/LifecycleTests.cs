/*
 * Pins down when the engine calls a component's callbacks and when changes to objects take effect.
 * Each test builds a scene of Probe components, runs whole frames and compares the Journal, whose
 * lines read frame:label.event. Frame 0 is the building of the scene, and the first RunFrame is
 * frame 1. Changes come either from the test between two frames or from a probe's hook in the
 * middle of one, and the expected lines show in which frame each becomes visible.
 */
namespace Engine.Tests.Core;

using System.Collections;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Resources;
using Engine.Tests.Support;

public class LifecycleTests
{
    // One physics step per frame keeps the expected journals short.
    private const float Step = 0.02f;
    /// <summary>
    /// Events a probe writes only while it runs; filtering by them leaves out created, enabled and
    /// the like.
    /// </summary>
    private static readonly string[] Running = { "started", "step", "frame", "gui" };

    private static HeadlessHost Start(Action build) => TestHost.Start(build, Step);

    /// <summary>What a live, started probe writes in frames first..last.</summary>
    private static string[] Frames(string label, int first, int last) =>
        Enumerable.Range(first, last - first + 1)
            .SelectMany(f => new[] { $"{f}:{label}.step", $"{f}:{label}.frame", $"{f}:{label}.gui" })
            .ToArray();

    [Fact]
    public void Created_AfterAddOrBuild_SeesEveryFieldTheSetupSet()
    {
        var seen = new List<int>();
        // Records Value at the moment the created callback runs. Value is assigned after Watch in
        // each case below, so a callback that came too early would record 0.
        void Watch(Probe p) => p.WhenCreated = x => seen.Add(x.Value);
        // During the build the callback has to wait until the build action is over, because Value
        // is set only after Add has returned.
        using var host = Start(() =>
        {
            var p = new SceneObject("built").Add<Probe>();
            Watch(p);
            p.Value = 1;
        });

        new SceneObject("added").Add<Probe>(p =>
        {
            Watch(p);
            p.Value = 2;
        });
        // For a template the callback waits until the factory has returned its object.
        new Template("copy", () =>
        {
            var o = new SceneObject("copied");
            var p = o.Add<Probe>();
            Watch(p);
            p.Value = 3;
            return o;
        }).Instantiate();

        Assert.Equal(new[] { 1, 2, 3 }, seen);
    }

    [Theory]
    [InlineData("object inactive")]
    [InlineData("parent inactive")]
    [InlineData("component disabled")]
    public void Start_NotLiveAtFirst_RunsOnceBeforeTheFirstFrameAfterBecomingLive(string held)
    {
        var journal = new Journal();
        SceneObject? holder = null;
        Probe? probe = null;
        using var host = Start(() =>
        {
            var o = new SceneObject("o");
            probe = o.Add<Probe>(p => p.Journal = journal);
            holder = o;
            if (held == "parent inactive")
            {
                holder = new SceneObject("parent");
                // The object itself stays active here and is held back by its parent alone.
                o.Transform.SetParent(holder.Transform);
            }
            if (held == "component disabled") probe.Enabled = false;
            else holder.SetActive(false);
        });
        // Frames 1 and 2 pass with the probe held back, so even its start must be missing.
        host.RunFrames(2);
        Assert.Empty(journal.Of("probe", Running));

        if (held == "component disabled") probe!.Enabled = true;
        else holder!.SetActive(true);
        host.RunFrames(2);

        // The switch happens between frames 2 and 3, so the start falls in frame 3, ahead of that
        // frame's step.
        Assert.Equal(new[] { "3:probe.started" }.Concat(Frames("probe", 3, 4)), journal.Of("probe", Running));
        Assert.Single(journal.Of("probe", "created"));
    }

    [Theory]
    [InlineData("component")]
    [InlineData("object")]
    [InlineData("parent")]
    public void Callbacks_WhileDisabledOrInactive_NoneRunAndStartIsNotRepeated(string switchedOff)
    {
        var journal = new Journal();
        SceneObject? parent = null;
        Probe? probe = null;
        using var host = Start(() =>
        {
            parent = new SceneObject("parent");
            var o = new SceneObject("o");
            o.Transform.SetParent(parent.Transform);
            probe = o.Add<Probe>(p => p.Journal = journal);
        });
        // Turns the probe off and on at one of three levels: its component, its object or its
        // parent object. The expected journal is the same for all three.
        void Switch(bool on)
        {
            if (switchedOff == "component") probe!.Enabled = on;
            else if (switchedOff == "object") probe!.SceneObject.SetActive(on);
            else parent!.SetActive(on);
        }
        host.RunFrame();

        Switch(false);
        host.RunFrames(2);
        Switch(true);
        host.RunFrame();

        // A switch made between frames is written at once under the number of the last frame run:
        // disabled under 1, enabled under 3. Frames 2 and 3 add no running lines, and frame 4 goes
        // on without a second start.
        Assert.Equal(
            new[] { "0:probe.created", "0:probe.enabled", "1:probe.started" }
                .Concat(Frames("probe", 1, 1))
                .Concat(new[] { "1:probe.disabled", "3:probe.enabled" })
                .Concat(Frames("probe", 4, 4)),
            journal.Lines);
    }

    [Theory]
    [InlineData("remove")]
    [InlineData("destroy")]
    [InlineData("destroy twice")]
    [InlineData("remove and destroy")]
    [InlineData("destroy parent")]
    public void RemoveOrDestroy_DuringAFrame_TakesEffectAtItsEndWithOneDestroyCallback(string how)
    {
        var journal = new Journal();
        var foundInGui = new List<bool>();
        Probe? victim = null;
        SceneObject? holder = null;
        using var host = Start(() =>
        {
            // The killer is added before the victim, so in frame 2 it acts before the victim's own
            // frame callback. That the victim still gets this callback and its gui call shows that
            // the removal waits.
            new SceneObject("killer").Add<Probe>(k => k.WhenFrame = _ =>
            {
                if (EngineRuntime.Current.Clock.FrameCount != 2) return;
                var target = victim!.SceneObject;
                switch (how)
                {
                    case "remove": victim.Remove(); break;
                    case "destroy": target.Destroy(); break;
                    case "destroy twice": target.Destroy(); target.Destroy(); break;
                    case "remove and destroy": victim.Remove(); target.Destroy(); break;
                    case "destroy parent": holder!.Destroy(); break;
                }
            });
            holder = new SceneObject("holder");
            var o = new SceneObject("victim");
            o.Transform.SetParent(holder.Transform);
            victim = o.Add<Probe>(p =>
            {
                p.Label = "victim";
                p.Journal = journal;
                // Finding the object by name must still work after the request, so both gui calls,
                // in frames 1 and 2, record true.
                p.WhenGui = _ => foundInGui.Add(SceneObject.Find("victim") is not null);
            });
        });

        host.RunFrames(3);

        // Disabled comes before destroyed, and each appears once even when two requests were made
        // in the same frame.
        Assert.Equal(
            new[] { "1:victim.started" }.Concat(Frames("victim", 1, 2)).Concat(new[] { "2:victim.disabled", "2:victim.destroyed" }),
            journal.Of("victim", "started", "step", "frame", "gui", "disabled", "destroyed"));
        Assert.Equal(new[] { true, true }, foundInGui);
        Assert.Null(victim!.SceneObject.Get<Probe>());
        // Removing the component leaves its object alive and findable; the other cases destroy the
        // object, directly or through its parent.
        Assert.Equal(how != "remove", victim.SceneObject.IsDestroyed);
        Assert.Equal(how == "remove", SceneObject.Find("victim") is not null);
    }

    [Theory]
    [InlineData("step")]
    [InlineData("frame")]
    [InlineData("gui")]
    public void Add_DuringAFrame_StartsInTheNextFrame(string during)
    {
        var journal = new Journal();
        using var host = Start(() => new SceneObject("maker").Add<Probe>(m =>
        {
            Action<Probe> make = _ =>
            {
                // Limits the making to frame 2, and to one object should the hook run again in
                // that frame.
                if (EngineRuntime.Current.Clock.FrameCount != 2 || SceneObject.Find("made") is not null) return;
                new SceneObject("made").Add<Probe>(p =>
                {
                    p.Label = "made";
                    p.Journal = journal;
                });
            };
            if (during == "step") m.WhenStep = make;
            else if (during == "frame") m.WhenFrame = make;
            else m.WhenGui = make;
        }));

        host.RunFrames(3);

        // Created and enabled come at once, in frame 2. The start and the running callbacks wait
        // for frame 3, even if the object was made in the step with the frame and gui calls still
        // to come.
        Assert.Equal(new[] { "2:made.created", "2:made.enabled", "3:made.started" }.Concat(Frames("made", 3, 3)), journal.Of("made"));
    }

    [Theory]
    [InlineData("step")]
    [InlineData("frame")]
    [InlineData("gui")]
    public void EnabledOrDisabled_ByAnEarlierCallback_IsCalledOrNotInThatSameWalk(string during)
    {
        // The walks visit only what was live when they began, until a call changes that: then the rest of the list.
        var journal = new Journal();
        Probe later = null!, gone = null!;
        using var host = Start(() =>
        {
            // Built first, so that its callback comes before those of the other two in the same
            // walk. The change is hooked into the kind of callback under test.
            new SceneObject("switcher").Add<Probe>(p =>
            {
                p.Label = "switcher";
                Action<Probe> change = _ =>
                {
                    var frame = EngineRuntime.Current.Clock.FrameCount;
                    if (frame == 2) later.Enabled = false;
                    if (frame == 3)
                    {
                        later.Enabled = true;
                        gone.Enabled = false;
                    }
                };
                if (during == "step") p.WhenStep = change;
                else if (during == "frame") p.WhenFrame = change;
                else p.WhenGui = change;
            });
            later = new SceneObject("later").Add<Probe>(p => (p.Label, p.Journal) = ("later", journal));
            gone = new SceneObject("gone").Add<Probe>(p => (p.Label, p.Journal) = ("gone", journal));
        });

        host.RunFrames(4);

        // Disabled in frame 2 before its turn, later misses that call; enabled again in frame 3,
        // it is called in that very walk. The other one is switched off in frame 3 before its
        // turn, so frame 2 is its last.
        Assert.Equal(new[] { $"1:later.{during}", $"3:later.{during}", $"4:later.{during}" }, journal.Of("later", during));
        Assert.Equal(new[] { $"1:gone.{during}", $"2:gone.{during}" }, journal.Of("gone", during));
    }

    [Fact]
    public void RunFrame_OneFrame_RunsEachPartInTheDocumentedOrder()
    {
        var journal = new Journal();
        using var host = Start(() => new SceneObject("o").Add<Probe>(p =>
        {
            p.Journal = journal;
            // Starting the routine runs it up to its first yield, which puts the first routine
            // line right after started and before the step. In frame 2 it resumes between the
            // frame callback and the system's late call.
            p.WhenStarted = x => x.StartRoutine(Ticks(x));
            p.WhenGui = x =>
            {
                // Destroying in the last callback of frame 2 shows that disabled and destroyed
                // still come after it, as the end of the frame.
                if (EngineRuntime.Current.Clock.FrameCount == 2) x.SceneObject.Destroy();
            };
        }));
        host.Runtime.AddSystem(new RecordingSystem(journal));

        host.RunFrames(2);

        // Lines of frame 0 come from building the scene and are left out.
        Assert.Equal(
            new[]
            {
                "1:system.begin", "1:probe.started", "1:probe.routine", "1:probe.step", "1:system.step", "1:probe.frame", "1:system.late", "1:probe.gui",
                "2:system.begin", "2:probe.step", "2:system.step", "2:probe.frame", "2:probe.routine", "2:system.late", "2:probe.gui",
                "2:probe.disabled", "2:probe.destroyed",
            },
            journal.Lines.Where(l => !l.StartsWith("0:", StringComparison.Ordinal)));

        static IEnumerator Ticks(Probe p)
        {
            while (true)
            {
                p.Write("routine");
                yield return null;
            }
        }
    }

    [Fact]
    public void Frame_CallbackThrows_IsLoggedAndTheRestOfTheFrameRuns()
    {
        var journal = new Journal();
        using var host = Start(() =>
        {
            new SceneObject("faulty").Add<Probe>(p =>
            {
                p.Label = "faulty";
                p.Journal = journal;
                // The hook throws in each frame, yet the probe's frame line is expected in the
                // journal, as is the gui call that follows.
                p.WhenFrame = _ => throw new InvalidOperationException("boom");
            });
            new SceneObject("fine").Add<Probe>(p =>
            {
                p.Label = "fine";
                p.Journal = journal;
            });
        });

        host.RunFrames(2);

        Assert.True(host.Log.Contains("Exception in Probe on 'faulty'", LogLevel.Error));
        // A throwing component is not switched off: it is called again in frame 2.
        Assert.Equal(new[] { "1:faulty.frame", "1:faulty.gui", "2:faulty.frame", "2:faulty.gui" }, journal.Of("faulty", "frame", "gui"));
        Assert.Equal(Frames("fine", 1, 2), journal.Of("fine", "step", "frame", "gui"));
    }
}
