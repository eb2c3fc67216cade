namespace Engine.Physics;

using Jitter2.Collision.Shapes;

/// <summary>
/// An upright capsule (along local y), like the capsule primitive: <see cref="Radius"/> 0.5 and
/// <see cref="Height"/> 2 from end to end. Scale y stretches the height, the larger of x and z the radius.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    /// <summary>End to end, the round caps included.</summary>
    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            ShapeChanged();
        }
    }

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        var r = MathF.Max(MathF.Abs(_radius) * MathF.Max(MathF.Abs(frame.Scale.X), MathF.Abs(frame.Scale.Z)), ShapeLimits.MinExtent);
        var h = MathF.Abs(_height * frame.Scale.Y);
        // Jitter's capsule length is the straight part between the caps; shorter than two radii it is a sphere.
        RigidBodyShape shape = h > 2f * r ? new CapsuleShape(r, h - 2f * r) : new SphereShape(r);
        into.Add(Place(shape, frame));
    }
}
