/*
 * Checks gestures at two levels: which animator parameter a gesture code sets, and how the limbs
 * of the figure then stand. Each test starts a player through WingsTestPlayer and applies a
 * gender, which ties the controller to the animator of the chosen variant. Gestures of the local
 * player are also appended to the static string GlobalLevelVars.stringToSendBN, while those of a
 * remote copy must leave it alone.
 */
namespace Game.Tests.World;

using Engine.Animation;
using Engine.Core;
using Game.Chat;
using Game.World;
using EnAnimations = Game.World.CP_PA_W_PlayerAnimatorControler.EnAnimations;

public class AnimationTests
{
    /// <summary>
    /// Idle and the codes 9 and -1 expect no name, so for them all parameters must end up false.
    /// </summary>
    [Theory]
    [InlineData(EnAnimations.WALK, "move")]
    [InlineData(EnAnimations.CLAMPING, "claping")]
    [InlineData(EnAnimations.HELLO, "hello")]
    [InlineData(EnAnimations.SLEEPING, "sleeping")]
    [InlineData(EnAnimations.RUN, "run")]
    [InlineData(EnAnimations.IDLE, null)]
    [InlineData((EnAnimations)9, null)]
    [InlineData((EnAnimations)(-1), null)]
    public void PlayAnimation_AfterAnotherGesture_LeavesOnlyItsOwnParameterTrue(EnAnimations code, string? expected)
    {
        using var p = WingsTestPlayer.Start();
        p.ApplyGenre(male: true);
        var controller = p.Root.Get<CP_PA_W_PlayerAnimatorControler>()!;
        var animator = p.Variant(true).Get<Animator>()!;
        Assert.Same(animator, controller.animator);
        // Sets a different gesture first, so that a parameter left over from it would be caught;
        // walking itself is preceded by running.
        controller.PlayAnimation(code == EnAnimations.WALK ? EnAnimations.RUN : EnAnimations.WALK);
        controller.PlayAnimation(code);
        foreach (var name in CP_PA_W_PlayerAnimatorControler.Parameters) Assert.Equal(name == expected, animator.GetBool(name));
    }

    [Fact]
    public void LocalGestures_AreQueuedInOrder_WhileACopyOnlyPlaysThem()
    {
        using var local = WingsTestPlayer.Start();
        local.ApplyGenre(male: false);
        var controller = local.Root.Get<CP_PA_W_PlayerAnimatorControler>()!;
        Assert.Same(controller, CP_PA_W_PlayerAnimatorControler.Instance);
        // The string is static and may hold records from earlier steps, so it is emptied before
        // the part that is compared.
        GlobalLevelVars.stringToSendBN = "";
        controller.PlayAnimationAndSendViaPlexon(EnAnimations.HELLO);
        local.Wings(male: false).IsActive = true;
        // Records are appended in order, each ended by "&". Activating the wings after the
        // greeting leaves two records, and the hello parameter is off again.
        Assert.Equal("0%3&0%1&", GlobalLevelVars.stringToSendBN);
        Assert.False(local.Variant(false).Get<Animator>()!.GetBool("hello"));

        // The local player must be gone before the remote one starts, or Instance could still
        // point to its controller. The using declaration disposes it once more at the end, so a
        // second Dispose has to be harmless.
        local.Dispose();
        using var remote = WingsTestPlayer.Start(mine: false);
        remote.ApplyGenre(male: true);
        Assert.Null(CP_PA_W_PlayerAnimatorControler.Instance);
        GlobalLevelVars.stringToSendBN = "";
        remote.Root.GetInChildren<CP_PA_W_PlayerAnimatorControler>()!.PlayAnimation(EnAnimations.SLEEPING);
        Assert.True(remote.Variant(true).Get<Animator>()!.GetBool("sleeping"));
        Assert.Equal("", GlobalLevelVars.stringToSendBN);
    }

    /// <summary>Each gesture visibly poses the figure: a sign slip in a limb's turn fails its row.</summary>
    [Theory]
    [InlineData("", "idle")]
    [InlineData("move", "walk")]
    [InlineData("run", "run")]
    [InlineData("claping", "clap")]
    [InlineData("hello", "hello")]
    [InlineData("sleeping", "sleep")]
    public void Gesture_PosesTheLimbs(string parameter, string check)
    {
        using var p = WingsTestPlayer.Start();
        p.ApplyGenre(male: true);
        var figure = p.Variant(true).Transform;
        // Positions are taken relative to the figure, so its place in the world does not enter the
        // limits below.
        Vector3 At(string name) => Find(figure, name).Position - figure.Position;
        if (parameter != "") p.Variant(true).Get<Animator>()!.SetBool(parameter, true);
        // Starting values lie far outside any expected pose, so the first frame replaces the hand
        // values; the loop then keeps the extremes of 90 frames.
        float minHands = 99, maxFeet = 0, maxHandsZ = -99;
        for (var i = 0; i < 90; i++)
        {
            p.Game.Host.RunFrame();
            // The second child of each forearm serves as the hand, so the order of children under
            // the forearms matters here.
            var l = Find(figure, "ForearmL").GetChild(1).Position;
            var r = Find(figure, "ForearmR").GetChild(1).Position;
            minHands = MathF.Min(minHands, Vector3.Distance(l, r));
            maxFeet = MathF.Max(maxFeet, MathF.Abs(At("ShinL").Z - At("ShinR").Z));
            maxHandsZ = MathF.Max(maxHandsZ, (l - figure.Position).Z);
        }
        // Head and right hand are read once, after the last frame, unlike the extremes gathered in
        // the loop.
        var head = At("Head");
        var handR = Find(figure, "ForearmR").GetChild(1).Position - figure.Position;
        switch (check)
        {
            case "idle":
                Assert.InRange(head.Y, 1.5f, 1.7f);
                Assert.True(maxFeet < 0.05f);
                Assert.True(handR.Y < 1f);
                break;
            case "walk":
                Assert.InRange(maxFeet, 0.25f, 0.6f);
                break;
            case "run":
                Assert.True(maxFeet > 0.5f);
                Assert.True(head.Z > 0.05f, "the runner leans forward");
                break;
            case "clap":
                // The closest approach of the hands and the furthest reach forward, taken from the
                // left hand, may come from different frames.
                Assert.True(minHands < 0.15f, $"the hands meet: {minHands}");
                Assert.True(maxHandsZ > 0.35f, $"in front of the chest: {maxHandsZ}");
                break;
            case "hello":
                Assert.True(handR.Y > head.Y, "the right hand waves above the head");
                break;
            case "sleep":
                Assert.True(head.Y < 0.45f, "lying down");
                break;
        }
    }

    /// <summary>
    /// Searches depth first and returns the first descendant with the name, never the root itself.
    /// A missing name gives null, so the caller fails as soon as it uses the result.
    /// </summary>
    private static Transform Find(Transform root, string name)
    {
        for (var i = 0; i < root.ChildCount; i++)
        {
            var c = root.GetChild(i);
            if (c.Name == name) return c;
            var deeper = Find(c, name);
            if (deeper is not null) return deeper;
        }
        return null!;
    }
}
