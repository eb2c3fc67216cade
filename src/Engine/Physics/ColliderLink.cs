namespace Engine.Physics;

using System.Numerics;
using Jitter2.Collision.Shapes;

/// <summary>A collider's place in the physics world: the Jitter body holding its shapes and what they were built from.</summary>
internal sealed class ColliderLink
{
    public ColliderLink(Jitter2.Dynamics.RigidBody jitterBody, RigidBody? body)
    {
        JitterBody = jitterBody;
        Body = body;
    }

    public Jitter2.Dynamics.RigidBody JitterBody { get; }

    /// <summary>The rigid-body component carrying the shapes; null when the collider has a static body of its own.</summary>
    public RigidBody? Body { get; }

    public bool OwnsBody => Body is null;
    public List<RigidBodyShape> Shapes { get; } = new(1);

    /// <summary>The frame the shapes were built in, so a change of scale or of place under the body rebuilds them.</summary>
    public ShapeFrame BuiltFrame { get; set; }
    public int BuiltVersion { get; set; }

    // The pose last given to or read from an own static body.
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; }
}
