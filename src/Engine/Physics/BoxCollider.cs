namespace Engine.Physics;

using System.Numerics;
using Jitter2.Collision.Shapes;

/// <summary>A box of <see cref="Size"/> in the object's local space, like the box primitive (1 × 1 × 1).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        var s = Vector3.Max(Vector3.Abs(_size * frame.Scale), new Vector3(ShapeLimits.MinExtent));
        into.Add(Place(new BoxShape(s.X, s.Y, s.Z), frame));
    }
}
