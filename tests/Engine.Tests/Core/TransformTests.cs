/*
 * Checks the Transform hierarchy and the Euler conversions against values worked out by hand. The
 * first tests settle the conventions: forward is +z, a yaw of 90 turns it to +x, and a pitch of 90
 * tips it down to -y. Later ones build on these to check moving, turning and reparenting, and then
 * the cached LocalToWorld matrix, which has to follow each change above it without being rebuilt
 * needlessly. A host is held for the length of each test, and Approx compares within a tolerance
 * because the results carry rounding.
 */
namespace Engine.Tests.Core;

using Engine.Core;
using Engine.Hosting;
using Engine.Tests.Support;

public sealed class TransformTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each has a host of its own,
    /// ended by Dispose.
    /// </summary>
    private readonly HeadlessHost _host = TestHost.Start(() => { });

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Takes degrees; the axis must have unit length for the result to be a pure rotation.
    /// </summary>
    private static Quaternion Axis(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f);

    [Fact]
    public void EulerToQuaternion_ThreeAngles_AppliesZThenXThenY()
    {
        // The vector lies on none of the axes and the three angles differ, so a wrong order of
        // turns gives a different result.
        var v = Vector3.Normalize(new Vector3(0.3f, -0.5f, 0.8f));
        // The innermost call comes first: 50 about z, then 30 about x, then 40 about y.
        // ToQuaternion takes the same angles in the order x, y, z.
        var byHand = Vector3.Transform(Vector3.Transform(Vector3.Transform(v, Axis(Vector3.UnitZ, 50)), Axis(Vector3.UnitX, 30)), Axis(Vector3.UnitY, 40));

        Approx.Equal(byHand, Vector3.Transform(v, Euler.ToQuaternion(30, 40, 50)));
    }

    /// <summary>
    /// Each row turns about one axis only, which fixes the sign of that turn. A roll leaves forward
    /// where it was, so its direction is read from the right axis instead.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, "forward", 1, 0, 0)]
    [InlineData(0, -90, 0, "forward", -1, 0, 0)]
    [InlineData(0, 180, 0, "forward", 0, 0, -1)]
    [InlineData(90, 0, 0, "forward", 0, -1, 0)]
    [InlineData(-90, 0, 0, "forward", 0, 1, 0)]
    [InlineData(0, 0, 90, "forward", 0, 0, 1)]
    [InlineData(0, 0, 90, "right", 0, 1, 0)]
    [InlineData(90, 0, 0, "up", 0, 0, 1)]
    public void EulerAngles_KnownAngles_TurnAxesAsExpected(float x, float y, float z, string axis, float ex, float ey, float ez)
    {
        var t = new SceneObject().Transform;
        t.EulerAngles = new Vector3(x, y, z);

        var turned = axis switch { "forward" => t.Forward, "right" => t.Right, _ => t.Up };

        Approx.Equal(new Vector3(ex, ey, ez), turned);
    }

    /// <summary>
    /// Angles come back between 0 and 360: -10 reads as 350, 380 as 20 and -330 as 30. These rows
    /// stay away from a pitch of 90, so the three angles are unique and can be compared one by one.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30, 10, 20, 30)]
    [InlineData(-10, -20, -30, 350, 340, 330)]
    [InlineData(10, 380, -330, 10, 20, 30)]
    [InlineData(0, 360, 0, 0, 0, 0)]
    [InlineData(-0.0001f, 0, 0, 359.9999f, 0, 0)]
    public void EulerAngles_RegularAngles_ReadBackWrappedIntoFullTurn(float x, float y, float z, float ex, float ey, float ez)
    {
        var t = new SceneObject().Transform;
        t.EulerAngles = new Vector3(x, y, z);

        Approx.Equal(new Vector3(ex, ey, ez), t.EulerAngles, 2e-3f);
    }

    /// <summary>
    /// Many rows sit at or close to a pitch of 90 or -90, where yaw and roll turn about the same
    /// line and different angles describe one rotation. For that reason the rotations are compared,
    /// and the angles are only checked for their range.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(45, 135, 225)]
    [InlineData(180, 0, 0)]
    [InlineData(0, 0, 180)]
    [InlineData(120, 200, 300)]
    [InlineData(359.5f, 359.5f, 359.5f)]
    [InlineData(89, 10, 20)]
    [InlineData(89.9f, 30, 20)]
    [InlineData(89.99f, 30, 20)]
    [InlineData(90, 30, 0)]
    [InlineData(90, 30, 20)]
    [InlineData(-89.9f, -30, 20)]
    [InlineData(-90, 45, 10)]
    [InlineData(270.05f, 45, 0)]
    public void EulerAngles_RoundTrip_GivesTheSameRotationWithAnglesInFullTurn(float x, float y, float z)
    {
        var original = Euler.ToQuaternion(x, y, z);

        var back = Euler.FromQuaternion(original);

        foreach (var a in new[] { back.X, back.Y, back.Z }) Assert.InRange(a, 0f, 359.99999f);
        Approx.SameRotation(original, Euler.ToQuaternion(back), 2e-5f);
    }

    [Fact]
    public void Rotate_OwnAxesOrWorldAxes_TurnsAboutDifferentAxes()
    {
        var self = new SceneObject().Transform;
        var world = new SceneObject().Transform;
        self.EulerAngles = world.EulerAngles = new Vector3(0, 90, 0);

        self.Rotate(90, 0, 0, RelativeTo.Self);
        world.Rotate(90, 0, 0, RelativeTo.World);

        // Own x after a quarter yaw is world -z: pitching about it tips the nose down.
        Approx.Equal(-Vector3.UnitY, self.Forward);
        // The world x axis is the direction the nose already points in after the yaw, so turning
        // about it leaves forward alone and tips up over to +z.
        Approx.Equal(Vector3.UnitX, world.Forward);
        Approx.Equal(Vector3.UnitZ, world.Up);
    }

    [Theory]
    [InlineData(RelativeTo.Self, 2, 0, 0)]
    [InlineData(RelativeTo.World, 0, 0, 2)]
    public void Translate_UnderScaledParent_MovesUnscaledAlongChosenAxes(RelativeTo relativeTo, float x, float y, float z)
    {
        var parent = new SceneObject().Transform;
        // If the parent's scale took part in the move, the distance would come out as 6 instead of
        // 2.
        parent.LocalScale = new Vector3(3, 3, 3);
        var t = new SceneObject().Transform;
        t.SetParent(parent);
        // After this yaw the object's own z axis points along world x, so the same offset ends up
        // on x for Self and on z for World.
        t.EulerAngles = new Vector3(0, 90, 0);

        t.Translate(new Vector3(0, 0, 2), relativeTo);

        Approx.Equal(new Vector3(x, y, z), t.Position);
    }

    /// <summary>
    /// Both poses are set while the two have no parent, so they are world poses. The child is not
    /// attached here; each test does that in the way it wants to check.
    /// </summary>
    private static (Transform Parent, Transform Child) PosedPair()
    {
        var parent = new SceneObject("parent").Transform;
        parent.Position = new Vector3(1, 2, 3);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child").Transform;
        child.Position = new Vector3(5, 0, 0);
        child.EulerAngles = new Vector3(0, 45, 0);
        return (parent, child);
    }

    [Fact]
    public void SetParent_KeepingWorldPose_WorldPoseUnchanged()
    {
        var (parent, child) = PosedPair();
        var rotation = child.Rotation;

        child.SetParent(parent, keepWorldPose: true);

        Approx.Equal(new Vector3(5, 0, 0), child.Position);
        Approx.SameRotation(rotation, child.Rotation);
        // Under a parent scaled by 2 the world scale can only stay at 1 if the local scale was
        // changed to make up for it.
        Approx.Equal(Vector3.One, child.LossyScale);
        // The local yaw is the child's 45 less the parent's 90, and -45 reads back as 315.
        Approx.Equal(new Vector3(0, 45 - 90 + 360, 0), child.LocalEulerAngles, 1e-3f);

        child.SetParent(null, keepWorldPose: true);

        // Without a parent the local pose is the world pose, so the kept values can be read from
        // the local properties.
        Approx.Equal(new Vector3(5, 0, 0), child.LocalPosition);
        Approx.SameRotation(rotation, child.LocalRotation);
    }

    [Fact]
    public void SetParent_NotKeepingWorldPose_LocalPoseUnchanged()
    {
        var (parent, child) = PosedPair();

        child.SetParent(parent, keepWorldPose: false);

        Approx.Equal(new Vector3(5, 0, 0), child.LocalPosition);
        // Five units along the parent's x, which its yaw turned to world -z, doubled by its scale.
        Approx.Equal(new Vector3(1, 2, -7), child.Position);
        // The yaws add up, 90 + 45 = 135, and the child's scale of 1 is doubled by the parent.
        Approx.Equal(new Vector3(0, 135, 0), child.EulerAngles, 1e-3f);
        Approx.Equal(new Vector3(2, 2, 2), child.LossyScale);
    }

    [Fact]
    public void SetParent_ToOwnDescendant_Throws()
    {
        var root = new SceneObject().Transform;
        var child = new SceneObject().Transform;
        child.SetParent(root);

        Assert.Throws<InvalidOperationException>(() => root.SetParent(child));
        // An object counts as its own descendant here, since either call would close a loop in the
        // hierarchy.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(root));
    }

    [Fact]
    public void TransformPoint_NestedPosedParents_AgreesWithInverseAndMatrix()
    {
        var (parent, child) = PosedPair();
        child.SetParent(parent);
        // An uneven scale together with a rotation makes the order of scaling, turning and moving
        // matter, so a mix-up in any of the three ways would show.
        child.LocalScale = new Vector3(1, 0.5f, 3);
        var local = new Vector3(0.7f, -1.2f, 2.5f);

        var world = child.TransformPoint(local);

        Approx.Equal(local, child.InverseTransformPoint(world), 1e-4f);
        Approx.Equal(world, Vector3.Transform(local, child.LocalToWorld), 1e-4f);
    }

    [Fact]
    public void LocalToWorld_ReadThenAncestorMovedOrChildReparented_FollowsEachChange()
    {
        var grand = new SceneObject().Transform;
        var parent = new SceneObject().Transform;
        var child = new SceneObject().Transform;
        parent.SetParent(grand);
        child.SetParent(parent);
        child.LocalPosition = new Vector3(1, 0, 0);
        // This read builds the matrix, so the later checks would fail if a stale one were
        // returned.
        Approx.Equal(new Vector3(1, 0, 0), child.LocalToWorld.Translation, 1e-5f);

        // Each change is above the child, which the matrix read before must not hide.
        grand.Position = new Vector3(0, 5, 0);
        Approx.Equal(new Vector3(1, 5, 0), child.LocalToWorld.Translation, 1e-5f);
        parent.LocalRotation = Axis(Vector3.UnitY, 90);
        // The parent's quarter yaw turns the child's offset from +x to -z, while the grandparent's
        // height of 5 stays.
        Approx.Equal(new Vector3(0, 5, -1), child.LocalToWorld.Translation, 1e-5f);
        grand.LocalScale = new Vector3(2, 2, 2);
        // Scaling the grandparent doubles the offset below it, from -1 to -2, but not its own
        // position, so the height is still 5.
        Approx.Equal(new Vector3(0, 5, -2), child.LocalToWorld.Translation, 1e-5f);
        child.SetParent(null, keepWorldPose: false);
        // Detached without keeping the world pose, the child's local position becomes its world
        // position.
        Approx.Equal(new Vector3(1, 0, 0), child.LocalToWorld.Translation, 1e-5f);
    }

    [Fact]
    public void LocalToWorld_ChildrenReadOrNotBeforeMovesAndReparentings_EachFollowsItsAncestors()
    {
        // A move visits only children read since the last one: every other path must still reach the ones read.
        var a = new SceneObject().Transform;
        var b = new SceneObject().Transform;
        var read = new SceneObject().Transform;
        var unread = new SceneObject().Transform;
        read.SetParent(a);
        unread.SetParent(a);
        read.LocalPosition = unread.LocalPosition = new Vector3(1, 0, 0);
        // Only one of the two children is read, so they enter the moves below in different states.
        _ = read.LocalToWorld;
        a.Position = new Vector3(0, 2, 0);
        // A second move with no read in between: both children must show the last height, 3,
        // whether or not the first move had reached them.
        a.Position = new Vector3(0, 3, 0);
        Approx.Equal(new Vector3(1, 3, 0), read.LocalToWorld.Translation, 1e-5f);
        Approx.Equal(new Vector3(1, 3, 0), unread.LocalToWorld.Translation, 1e-5f);

        // Read, moved to another parent and read again: the new parent's moves reach it, the old one's do not.
        _ = b.LocalToWorld;
        read.SetParent(b, keepWorldPose: false);
        Approx.Equal(new Vector3(1, 0, 0), read.LocalToWorld.Translation, 1e-5f);
        a.Position = new Vector3(0, 9, 0);
        b.Position = new Vector3(0, 0, 4);
        Approx.Equal(new Vector3(1, 0, 4), read.LocalToWorld.Translation, 1e-5f);
        // The child left under the old parent follows its move to 9, while the reparented one
        // above kept clear of it.
        Approx.Equal(new Vector3(1, 9, 0), unread.LocalToWorld.Translation, 1e-5f);

        // A read child taken out and put back, then its parent moved twice.
        read.SetParent(null, keepWorldPose: true);
        _ = read.LocalToWorld;
        // Keeping the world pose with the parent at z 4 leaves the child's local position at (1,
        // 0, 0), so it should end at z 6 after the two moves.
        read.SetParent(b, keepWorldPose: true);
        _ = read.LocalToWorld;
        b.Position = new Vector3(0, 0, 5);
        // Reads only the parent between its two moves. The child goes unread across both and must
        // still be up to date at the end.
        _ = b.LocalToWorld;
        b.Position = new Vector3(0, 0, 6);
        Approx.Equal(new Vector3(1, 0, 6), read.LocalToWorld.Translation, 1e-5f);
    }

    [Fact]
    public void LocalToWorld_AnotherObjectOrASiblingMoves_StaticMatrixIsNotRebuilt()
    {
        var rock = new SceneObject().Transform;
        var tree = new SceneObject().Transform;
        var branch = new SceneObject().Transform;
        var mover = new SceneObject().Transform;
        var moverChild = new SceneObject().Transform;
        branch.SetParent(tree);
        moverChild.SetParent(mover);
        moverChild.LocalPosition = new Vector3(0, 1, 0);
        // Reading first gets the matrices built, so the counts taken below do not include a first
        // build.
        _ = rock.LocalToWorld;
        _ = branch.LocalToWorld;
        _ = moverChild.LocalToWorld;
        var rockBuilds = rock.MatrixBuilds;
        var treeBuilds = tree.MatrixBuilds;
        var branchBuilds = branch.MatrixBuilds;
        var moverChildBuilds = moverChild.MatrixBuilds;

        // Counting from 1 makes each pass a real change, since the mover starts at the origin.
        for (var i = 1; i <= 5; i++)
        {
            mover.Position = new Vector3(i, 0, 0);
            Approx.Equal(new Vector3(i, 1, 0), moverChild.LocalToWorld.Translation, 1e-5f);
            _ = rock.LocalToWorld;
            _ = branch.LocalToWorld;
        }

        // The rock, the tree and its branch were read in each pass but nothing at or above them
        // moved, so their counts must stand still.
        Assert.Equal(rockBuilds, rock.MatrixBuilds);
        Assert.Equal(treeBuilds, tree.MatrixBuilds);
        Assert.Equal(branchBuilds, branch.MatrixBuilds);
        // The moving one's child follows each move, built once per move however often it is read.
        _ = moverChild.LocalToWorld;
        // Five moves give five builds; the extra read just before must be served from the stored
        // matrix.
        Assert.Equal(moverChildBuilds + 5, moverChild.MatrixBuilds);
        // A child that moves leaves its parent's matrix alone.
        branch.LocalPosition = Vector3.One;
        _ = branch.LocalToWorld;
        Assert.Equal(treeBuilds, tree.MatrixBuilds);
        // One change of the branch's own position costs it one build.
        Assert.Equal(branchBuilds + 1, branch.MatrixBuilds);
    }

    [Fact]
    public void FindChild_NameOfGrandchild_FindsDirectChildrenOnly()
    {
        var root = new SceneObject("root").Transform;
        var child = new SceneObject("child").Transform;
        var grandchild = new SceneObject("grandchild").Transform;
        child.SetParent(root);
        grandchild.SetParent(child);

        Assert.Same(child, root.FindChild("child"));
        // The grandchild does exist, as the search from its own parent shows, so null here means
        // that the search stops after one level.
        Assert.Null(root.FindChild("grandchild"));
        Assert.Same(grandchild, child.FindChild("grandchild"));
    }
}
