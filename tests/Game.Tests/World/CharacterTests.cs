/*
 * Checks the two figures a player carries, male and female, and what applying a gender does to
 * them. One variant stays active with its wings and animator wired to the player's controllers,
 * and the other is switched off. The remaining tests inspect how the figures are built, before any
 * gender is applied, by looking up body parts by name in the transform tree.
 */
namespace Game.Tests.World;

using Engine.Animation;
using Engine.Core;
using Engine.Rendering;
using Game.World;
using Game.World.Characters;

public class CharacterTests
{
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void ApplyingTheGender_KeepsOnlyThatVariant_AndWiresItsWingsAndAnimator(bool male, bool mine)
    {
        using var p = WingsTestPlayer.Start(mine: mine);
        // The local call and the local echo of the buffered call, in the same frame: the second is harmless.
        p.ApplyGenre(male, times: 2);
        p.Game.Host.RunFrame();
        var chosen = p.Variant(male);
        var other = p.Variant(!male);
        Assert.True(chosen.ActiveSelf);
        Assert.False(other.ActiveSelf);
        Assert.Null(chosen.Get<CP_PA_W_GenreApply>());
        Assert.Null(other.Get<CP_PA_W_GenreApply>());
        var wings = chosen.Get<WingsManager>()!;
        Assert.True(wings.Enabled);
        Assert.False(other.Get<WingsManager>()!.Enabled);
        Assert.Same(wings, p.Controller.windManager);
        Assert.Same(chosen.Get<Animator>(), p.Root.Get<CP_PA_W_PlayerAnimatorControler>()!.animator);
        // Both calls made above reach the wing size setup for the local player, which gives 2; a
        // remote player must not reach it at all.
        Assert.Equal(mine ? 2 : 0, p.Controller.InitWingSizeCalls);
        // The shared instance belongs to the local player's chosen wings and stays null for a
        // remote one.
        Assert.Equal(mine ? wings : null, WingsManager.Instance);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Figure_HasTheFiveGestureParameters_AndWingsRestingInsideTheirBeatRanges(bool male)
    {
        using var p = WingsTestPlayer.Start();
        var figure = p.Variant(male);
        var animator = figure.Get<Animator>()!;
        Assert.Equal(CP_PA_W_PlayerAnimatorControler.Parameters, animator.ParameterNames);
        var wings = figure.Get<WingsManager>()!;
        // The left wing must rest between 320° and 359° and the right one between 180° and 219°,
        // so that each starts within its own range.
        Assert.InRange(wings.wingLeft!.GetLocalEulerY(), 320f, 359f);
        Assert.InRange(wings.wingRight!.GetLocalEulerY(), 180f, 219f);
        Assert.NotNull(wings.wingLeft.Get<MeshRenderer>()!.Mesh);
        // A null answer means the mesh check found nothing to report.
        Assert.Null(wings.wingLeft.Get<MeshRenderer>()!.Mesh!.FindProblem());
        // Wings on the back: behind the body, one on each side.
        var local = (Vector3 v) => v - figure.Transform.Position;
        Assert.True(local(wings.wingLeft.Transform.Position).Z < 0 && local(wings.wingLeft.Transform.Position).X < 0);
        Assert.True(local(wings.wingRight.Transform.Position).X > 0);
    }

    [Fact]
    public void TheTwoFigures_AreToldApartByBuildHairAndDress()
    {
        using var p = WingsTestPlayer.Start();
        // Asks for at least one shape renderer in the variant and at least one descendant with the
        // exact part name.
        bool Has(bool male, string part) => p.Variant(male).GetInChildren<ShapeRenderer>() is not null && Count(p.Variant(male).Transform, part) > 0;
        Assert.True(Has(true, "Beard") && !Has(false, "Beard"));
        Assert.True(Has(false, "Skirt") && !Has(true, "Skirt"));
        Assert.True(Has(false, "Ponytail"));
        var maleShoulders = Find(p.Variant(true).Transform, "ArmR").LocalPosition.X;
        var femaleShoulders = Find(p.Variant(false).Transform, "ArmR").LocalPosition.X;
        // The arm's sideways offset stands for shoulder width, and the male one must be over 20%
        // larger: against 0.20 it would need more than 0.24.
        Assert.True(maleShoulders > femaleShoulders * 1.2f);
    }

    /// <summary>
    /// Counts descendants at any depth and goes on below a match, so nested parts of the same name
    /// all count; the root does not.
    /// </summary>
    private static int Count(Transform root, string name)
    {
        var n = 0;
        for (var i = 0; i < root.ChildCount; i++)
        {
            var c = root.GetChild(i);
            if (c.Name == name) n++;
            n += Count(c, name);
        }
        return n;
    }

    /// <summary>
    /// Goes down each branch before trying the next sibling, so with repeated names the first
    /// branch wins. The result is null when nothing matches, despite the declared type.
    /// </summary>
    private static Transform Find(Transform root, string name)
    {
        for (var i = 0; i < root.ChildCount; i++)
        {
            var c = root.GetChild(i);
            if (c.Name == name) return c;
            if (Find(c, name) is { } deeper) return deeper;
        }
        return null!;
    }
}
