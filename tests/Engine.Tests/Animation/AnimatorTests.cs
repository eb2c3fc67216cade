/*
 * Tests the animator's named bool and float parameters, its blend weights and the procedural
 * animations that pose bones from those weights. Each test builds scene objects under a headless
 * host, sets parameters, then advances time by whole frames or seconds, so timings come from
 * stepped frames and not the wall clock. The nested animation records each weight it reads, which
 * lets tests check both when the pose code ran and what it saw.
 */
namespace Engine.Tests.Animation;

using Engine.Animation;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Tests.Support;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so scene, clock and log start fresh; the
    /// warning counts depend on that.
    /// </summary>
    private readonly HeadlessHost _host = TestHost.Start(() => { });

    public void Dispose() => _host.Dispose();

    private static Animator Character() => new SceneObject("hero").Add<Animator>(a =>
    {
        a.AddBool("walk");
        a.AddBool("sleep", initial: true);
        a.AddFloat("speed", 1.5f);
    });

    private string[] Warnings() => _host.Log.Recent.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text).ToArray();

    [Fact]
    public void Parameters_SetAndRead_ReportEachRealChangeOnceWithItsTime()
    {
        var animator = Character();
        var changes = new List<string>();
        animator.ParameterChanged += changes.Add;
        _host.RunSeconds(0.5);

        // Four calls but two changes: the repeated "walk" and the "sleep" that already starts true
        // must raise no event.
        animator.SetBool("walk", true);
        animator.SetBool("walk", true);
        animator.SetBool("sleep", true);
        animator.SetFloat("speed", 3f);
        _host.RunSeconds(0.25);

        Assert.True(animator.GetBool("walk"));
        Assert.True(animator.GetBool("sleep"));
        Assert.Equal(3f, animator.GetFloat("speed"));
        Assert.Equal(new[] { "walk", "speed" }, changes);
        Assert.Equal(0.25f, animator.SecondsSinceChanged("walk"), 3);
        // Setting "sleep" to the value it held did not restart its clock, so it shows the full 0.5
        // + 0.25 = 0.75 s.
        Assert.True(animator.SecondsSinceChanged("sleep") > 0.7f);
    }

    [Fact]
    public void UnknownOrMistypedNames_AreLoggedOnceAndChangeNothing()
    {
        var animator = Character();

        animator.SetBool("jump", true);
        animator.SetBool("jump", true);
        Assert.False(animator.GetBool("jump"));
        // Reading a boolean as a float yields 0 and warns; the mistyped write below must add no
        // second warning for "walk".
        Assert.Equal(0f, animator.GetFloat("walk"));
        animator.SetFloat("walk", 1f);

        Assert.False(animator.GetBool("walk"));
        Assert.False(animator.HasParameter("jump"));
        var warnings = Warnings();
        Assert.Single(warnings, w => w.Contains("'jump'", StringComparison.Ordinal));
        Assert.Single(warnings, w => w.Contains("'walk' is a boolean", StringComparison.Ordinal));
    }

    [Fact]
    public void Weight_FollowsTheBooleanOverTheBlendTime_AndHoldsWhileDisabled()
    {
        var animator = Character();
        animator.BlendSeconds = 0.25f;
        // A boolean that starts true has full weight at once, with no blend-in.
        Assert.Equal(1f, animator.Weight("sleep"));

        animator.SetBool("walk", true);
        animator.SetBool("sleep", false);
        // Six frames at 60 a second are 0.1 s; of a 0.25 s blend that is 0.4, so "walk" rises to
        // 0.4 while "sleep" falls from 1 to 0.6.
        _host.RunFrames(6);
        Assert.Equal(0.4f, animator.Weight("walk"), 3);
        Assert.Equal(0.6f, animator.Weight("sleep"), 3);

        _host.RunFrames(30);
        Assert.Equal(1f, animator.Weight("walk"));
        Assert.Equal(0f, animator.Weight("sleep"));

        // The target changes just before disabling, so a weight that still moved would drop below
        // 1 within the ten frames.
        animator.SetBool("walk", false);
        animator.Enabled = false;
        var time = animator.Time;
        _host.RunFrames(10);
        Assert.Equal(1f, animator.Weight("walk"));
        Assert.Equal(time, animator.Time);
    }

    /// <summary>Waves the "Arm" bone up to 90° about its own z, as far as "hello" is blended in.</summary>
    private sealed class Wave : ProceduralAnimation
    {
        /// <summary>
        /// One entry per Animate call: the count shows whether pose work ran, the last entry which
        /// weight it used.
        /// </summary>
        public List<float> Seen { get; } = new();

        protected override void Animate(Animator animator, float deltaTime)
        {
            var w = animator.Weight("hello");
            Seen.Add(w);
            Pose(Bone("Arm"), new Vector3(0, 0, 90f * w), new Vector3(0, 0.1f * w, 0));
        }
    }

    [Fact]
    public void ProceduralAnimation_ReadsThisFramesAnimator_AndPosesFromTheRestPose()
    {
        var body = new SceneObject("body");
        // The animation comes first, so its frame callback runs before the animator's own.
        var wave = new SceneObject("rig").Add<Wave>();
        wave.SceneObject.Transform.SetParent(body.Transform, keepWorldPose: false);
        var animator = body.Add<Animator>(a =>
        {
            a.AddBool("hello");
            a.BlendSeconds = 0.1f;
        });
        var shoulder = new SceneObject("Shoulder");
        // The arm hangs below a shoulder, so the bone must be found by name deeper than the direct
        // children.
        shoulder.Transform.SetParent(wave.Transform, keepWorldPose: false);
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(shoulder.Transform, keepWorldPose: false);
        arm.Transform.LocalPosition = new Vector3(0.4f, 1f, 0);
        arm.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
        var rest = arm.Transform.LocalRotation;
        _host.RunFrame();

        animator.SetBool("hello", true);
        _host.RunFrame();
        // Weight is part-way through its blend here, so an animation reading last frame's value
        // would differ.
        Assert.Equal(animator.Weight("hello"), wave.Seen[^1]);

        _host.RunSeconds(0.2);
        Assert.Same(animator, wave.Animator);
        // Both offsets apply on top of the rest pose: the turn multiplies the resting 30°
        // rotation, and 0.1 is added to the resting height of 1. Over many frames they must not
        // accumulate.
        Approx.SameRotation(rest * Euler.ToQuaternion(0, 0, 90), arm.Transform.LocalRotation);
        Approx.Equal(new Vector3(0.4f, 1.1f, 0), arm.Transform.LocalPosition);

        animator.SetBool("hello", false);
        _host.RunSeconds(0.2);
        Approx.SameRotation(rest, arm.Transform.LocalRotation);
        Approx.Equal(new Vector3(0.4f, 1f, 0), arm.Transform.LocalPosition);
    }

    [Fact]
    public void ProceduralAnimation_WithViewRadius_HoldsThePoseOutOfViewAndCatchesUpBackInView()
    {
        var animator = new SceneObject("body").Add<Animator>(a =>
        {
            a.AddBool("hello");
            a.BlendSeconds = 0.1f;
        });
        var wave = animator.SceneObject.Add<Wave>(w => w.ViewRadius = 2f);
        new SceneObject("Arm").Transform.SetParent(animator.Transform, keepWorldPose: false);
        new SceneObject("camera").Add<Camera>();
        animator.Transform.Position = new Vector3(0, 0, -20);
        _host.RunFrame();
        // A baseline taken after the first frame, so only calls made from here on count.
        var posed = wave.Seen.Count;

        // Behind the camera: the animator's clock and weights run on, the pose work does not.
        animator.SetBool("hello", true);
        _host.RunSeconds(0.2);
        Assert.Equal(posed, wave.Seen.Count);
        Assert.Equal(1f, animator.Weight("hello"));

        animator.Transform.Position = new Vector3(0, 0, 20);
        // One frame is enough: the weight reached 1 while out of view, so the pose jumps straight
        // to 90° without replaying the blend.
        _host.RunFrame();
        Assert.Equal(1f, wave.Seen[^1]);
        Approx.SameRotation(Euler.ToQuaternion(0, 0, 90), animator.Transform.FindChild("Arm")!.LocalRotation);
    }
}
