/*
 * Checks ray and line casts against box, sphere, capsule, mesh and terrain colliders. Each test
 * builds its scene in the callback given to PhysicsRig.Start, which also hands the created objects
 * out through captured variables, and then queries the static Physics class. Changes made after
 * that go through transforms, colliders or height maps and need a RunFrame before the cast,
 * because the physics side picks them up in a step. Expected hits are worked out from the
 * geometry, so sizes and positions in a scene cannot be changed without the numbers asserted
 * below.
 */
namespace Engine.Tests.Physics;

using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tests.Support;

public sealed class CastTests
{
    /// <summary>
    /// The first value selects the branch in Slope, where "mesh" is the default one. The angles lie
    /// one degree apart, so a normal that is slightly off cannot pass for its neighbour.
    /// </summary>
    public static TheoryData<string, float> Slopes => new()
    {
        { "terrain", 50f }, { "terrain", 51f },
        { "box", 50f }, { "box", 51f },
        { "mesh", 50f }, { "mesh", 51f },
    };

    /// <summary>A slope rising along +x at this angle, passing through the origin.</summary>
    private static SceneObject Slope(string kind, float degrees)
    {
        var rise = MathF.Tan(degrees * MathF.PI / 180f);
        var o = new SceneObject("Slope");
        switch (kind)
        {
            case "terrain":
                var map = new HeightMap(10, 4, 1f);
                map.Fill((x, _) => rise * x);
                // The map starts at its corner, so this shift centres 10 × 4 m on the origin: at
                // world x the height is −5 · rise + rise · (x + 5) = rise · x.
                o.Transform.Position = new Vector3(-5, -5 * rise, -2);
                o.Add<TerrainCollider>(t => t.HeightMap = map);
                break;
            case "box":
                o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
                // The scale turns the default unit box into 10 × 1 × 4. With a y scale of 1, the
                // collider's offset of half a unit keeps its length.
                o.Transform.LocalScale = new Vector3(10, 1, 4);
                // The top face through the origin.
                o.Add<BoxCollider>(b => b.Center = new Vector3(0, -0.5f, 0));
                break;
            default:
                var mesh = new Mesh("Ramp")
                {
                    Positions = new[] { new Vector3(-5, -5 * rise, -2), new Vector3(-5, -5 * rise, 2), new Vector3(5, 5 * rise, 2), new Vector3(5, 5 * rise, -2) },
                    Indices = new[] { 0, 1, 2, 0, 2, 3 },
                };
                o.Add<MeshCollider>(m => m.Mesh = mesh);
                break;
        }
        return o;
    }

    [Theory]
    [MemberData(nameof(Slopes))]
    public void Linecast_OntoSlope_NormalLeansFromUpByTheSlopeAngle(string kind, float degrees)
    {
        SceneObject slope = null!;
        using var host = PhysicsRig.Start(() => slope = Slope(kind, degrees));
        // Lies off the cell borders and diagonals of the terrain and the mesh, so the ray meets
        // the inside of one triangle. At 50° the surface there is 1.19 · 1.3 ≈ 1.55 high, which
        // makes the distance about 38.45.
        var x = 1.3f;
        var surface = MathF.Tan(degrees * MathF.PI / 180f) * x;

        Assert.True(Physics.Linecast(new Vector3(x, 40, 0.4f), new Vector3(x, -40, 0.4f), out var hit));

        Assert.Equal(degrees, PhysicsRig.AngleToUp(hit.Normal), 2);
        // The angle to up is the same whichever way the normal leans, so the direction needs its
        // own check: a slope rising along +x has a normal pointing towards −x.
        Assert.True(hit.Normal.X < 0, $"normal {hit.Normal} faces down the slope's rise");
        Assert.Equal(surface, hit.Point.Y, 3);
        Assert.Equal(40 - surface, hit.Distance, 3);
        Assert.Same(slope, hit.SceneObject);
        Assert.Null(hit.Body);
    }

    /// <summary>
    /// Along z the zone covers 1.5 to 2.5, the sphere starts at 4.5 and the far box at 8.5. From z
    /// = −1 the sphere is therefore 5.5 away.
    /// </summary>
    [Fact]
    public void Raycast_SeveralInLine_ReturnsNearestAndSkipsIgnoredTriggersAndOutOfRange()
    {
        SceneObject near = null!, far = null!, zone = null!;
        using var host = PhysicsRig.Start(() =>
        {
            zone = PhysicsRig.Trigger(new Vector3(0, 0, 2), Vector3.One);
            near = new SceneObject("Near");
            near.Transform.Position = new Vector3(0, 0, 5);
            near.Add<SphereCollider>();
            far = new SceneObject("Far");
            far.Transform.Position = new Vector3(0, 0, 9);
            far.Add<BoxCollider>();
        });
        var from = new Vector3(0, 0, -1);

        // The direction is three units long, yet the distance comes back in world units, so the
        // length of the direction must not scale the result.
        Assert.True(Physics.Raycast(from, Vector3.UnitZ * 3, out var hit));
        Assert.Same(near, hit.SceneObject);
        Assert.Equal(5.5f, hit.Distance, 3);
        Approx.Equal(new Vector3(0, 0, -1), hit.Normal);

        Assert.True(Physics.Raycast(from, Vector3.UnitZ, out hit, includeTriggers: true));
        Assert.Same(zone, hit.SceneObject);

        Assert.True(Physics.Raycast(from, Vector3.UnitZ, out hit, ignore: near));
        Assert.Same(far, hit.SceneObject);
        Assert.Equal(8.5f, hit.Point.Z, 3);

        // A reach of 5 ends at z = 4, half a unit before the sphere. The zone lies within reach
        // but is a trigger, which casts skip unless asked. A zero direction reports a miss instead
        // of throwing.
        Assert.False(Physics.Raycast(from, Vector3.UnitZ, out _, maxDistance: 5f));
        Assert.False(Physics.Linecast(from, new Vector3(0, 0, 4)));
        Assert.False(Physics.Raycast(from, Vector3.Zero, out _));
    }

    /// <summary>
    /// The ray starts at the capsule's centre with no ignore argument, so the collider around the
    /// start must be passed over. Gravity is off to keep the capsule there.
    /// </summary>
    [Fact]
    public void Raycast_FromInsideACollider_SeesPastIt()
    {
        SceneObject wall = null!;
        using var host = PhysicsRig.Start(() =>
        {
            PhysicsRig.Capsule(Vector3.Zero, rb => rb.UseGravity = false, name: "Caster");
            wall = new SceneObject("Wall");
            wall.Transform.Position = new Vector3(0, 0, 6);
            wall.Add<BoxCollider>();
        });

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));

        Assert.Same(wall, hit.SceneObject);
    }

    [Fact]
    public void StaticColliderMovedOrScaledByCode_IsCastAgainstWhereItIsNow()
    {
        SceneObject box = null!;
        using var host = PhysicsRig.Start(() =>
        {
            box = new SceneObject("Box");
            box.Add<BoxCollider>();
        });
        host.RunFrame();

        box.Transform.Position = new Vector3(10, 0, 0);
        // A unit box scaled to 4 in height reaches 2 above its centre, the height expected below.
        box.Transform.LocalScale = new Vector3(1, 4, 1);
        host.RunFrame();

        Assert.False(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _));
        Assert.True(Physics.Raycast(new Vector3(10, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(2f, hit.Point.Y, 3);
    }

    /// <summary>
    /// The last entry is handled by the default branch of the switch, so a new entry needs a case
    /// of its own.
    /// </summary>
    public static TheoryData<string> Changes => new() { "parent moved", "moved twice, the second time unsynced", "moved after entering mid-frame", "resized in place", "taken out and back, then moved" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void StaticCollider_ChangedByCode_IsCastAgainstWhatItIsNow(string change)
    {
        // Only colliders that were moved or reshaped are looked at in a step; each kind of change must be seen.
        SceneObject parent = null!;
        SceneObject box = null!;
        using var host = PhysicsRig.Start(() =>
        {
            parent = new SceneObject("Parent");
            box = new SceneObject("Box");
            box.Transform.SetParent(parent.Transform, keepWorldPose: false);
            box.Add<BoxCollider>();
        });
        host.RunFrame();
        // The centre of a unit box's top after it has moved to x = 10; a case that changes the
        // size sets its own value.
        var expected = new Vector3(10, 0.5f, 0);
        switch (change)
        {
            case "parent moved":
                parent.Transform.Position = new Vector3(10, 0, 0);
                break;
            case "moved twice, the second time unsynced":
                box.Transform.Position = new Vector3(4, 0, 0);
                host.RunFrame();
                box.Transform.Position = new Vector3(7, 0, 0);
                // The value is thrown away; what counts is that the matrix is read between two
                // moves in one frame, and the second move must still be noticed.
                _ = box.Transform.LocalToWorld;
                box.Transform.Position = new Vector3(10, 0, 0);
                break;
            case "moved after entering mid-frame":
                // The new collider is moved before any step has seen it. The first box goes to −10
                // so that neither ray below can meet it.
                var late = new SceneObject("Late");
                late.Transform.Position = new Vector3(3, 0, 0);
                late.Add<BoxCollider>();
                late.Transform.Position = new Vector3(10, 0, 0);
                box.Transform.Position = new Vector3(-10, 0, 0);
                break;
            case "resized in place":
                box.Transform.Position = new Vector3(10, 0, 0);
                host.RunFrame();
                // No transform changes in this frame, so the new size alone must bring the update.
                // A height of 3 puts the top at 1.5.
                box.Get<BoxCollider>()!.Size = new Vector3(1, 3, 1);
                expected = new Vector3(10, 1.5f, 0);
                break;
            default:
                var collider = box.Get<BoxCollider>()!;
                // A frame passes while the collider is out; then it returns and moves before the
                // next step, which must place it at its new position.
                collider.Enabled = false;
                host.RunFrame();
                collider.Enabled = true;
                box.Transform.Position = new Vector3(10, 0, 0);
                break;
        }
        host.RunFrame();

        Assert.False(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _));
        Assert.True(Physics.Raycast(new Vector3(10, 10, 0), -Vector3.UnitY, out var hit));
        Approx.Equal(expected, hit.Point);
    }

    [Theory]
    [InlineData(3f, 3f)]
    [InlineData(2f, 2f)]
    [InlineData(3f, 2f)]
    [InlineData(0f, 5f)]
    [InlineData(8f, 8f)]
    public void Raycast_OntoTerrainExactlyOnAnEdgeOrCorner_StillHits(float x, float z)
    {
        // Flat cells of 2 m: the points lie on a diagonal, a corner, a cell border, the map's edge and its far corner.
        var map = new HeightMap(4, 4, 2f);
        map.Fill((_, _) => 1.5f);
        using var host = PhysicsRig.Start(() => new SceneObject("Ground").Add<TerrainCollider>(t => t.HeightMap = map));

        Assert.True(Physics.Raycast(new Vector3(x, 10, z), -Vector3.UnitY, out var hit));

        Assert.Equal(1.5f, hit.Point.Y, 4);
        Approx.Equal(Vector3.UnitY, hit.Normal);
    }

    [Fact]
    public void TerrainCollider_HeightMapEdited_IsRebuiltAtTheNextStep()
    {
        var map = new HeightMap(4, 4, 2f);
        using var host = PhysicsRig.Start(() => new SceneObject("Ground").Add<TerrainCollider>(t => t.HeightMap = map));
        Assert.True(Physics.Raycast(new Vector3(3, 10, 3), -Vector3.UnitY, out var flat));
        Assert.Equal(0f, flat.Point.Y, 4);

        // The collider keeps the same HeightMap instance and is not told of the edit; the step
        // must find the change by itself.
        map.Fill((x, z) => 3f);
        host.RunFrame();

        Assert.True(Physics.Raycast(new Vector3(3, 10, 3), -Vector3.UnitY, out var raised));
        Assert.Equal(3f, raised.Point.Y, 4);
        Assert.Equal(map.HeightAt(3, 3), raised.Point.Y, 4);
    }
}
