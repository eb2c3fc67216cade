namespace Engine.Physics;

using Jitter2.Collision.Shapes;

/// <summary>A sphere, like the sphere primitive (diameter 1); the largest scale axis scales it.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        var r = MathF.Max(MathF.Abs(_radius) * ShapeLimits.Largest(frame.Scale), ShapeLimits.MinExtent);
        into.Add(Place(new SphereShape(r), frame));
    }
}
