namespace Engine.Physics;

using System.Numerics;
using Engine.Core;
using Jitter2.Collision.Shapes;

/// <summary>
/// The shape of an object for contacts, casts and pointer picks. It moves with the nearest enabled
/// <see cref="RigidBody"/> on its object or a parent; with none it is static and follows its own
/// transform when code moves it. A trigger reports entries and exits to the components of both
/// objects and pushes nothing; a dynamic body must take part (Jitter never tests a kinematic body
/// against a static collider). Disabling or removing the collider takes its shape out of the world
/// and ends its contacts (their exits are reported).
/// </summary>
public abstract class Collider : Component
{
    private Vector3 _center;

    /// <summary>Read at every contact, so it can change at any time.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Offset of the shape's centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>The body this collider moves with, or null when it is static.</summary>
    public RigidBody? AttachedBody => Link?.Body;

    /// <summary>In the physics world now: enabled, active, and made of at least one shape.</summary>
    public bool IsInWorld => Link is { Shapes.Count: > 0 };

    internal ColliderLink? Link { get; set; }

    /// <summary>Orders contact pairs; given when the collider first enters the world.</summary>
    internal int PhysicsId { get; set; }

    internal bool ShapeDirty { get; set; }

    /// <summary>Triangle shapes have no volume: such colliders stay static whatever body is above them.</summary>
    internal virtual bool IsStaticOnly => false;

    /// <summary>Changes when the data behind the shapes changes (a height map's edits).</summary>
    internal virtual int ContentVersion => 0;

    /// <summary>Adds this collider's shapes, placed in the frame of the body that carries them; none by default.</summary>
    internal virtual void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into) { }

    /// <summary>True where <see cref="ContentVersion"/> can change: such colliders are checked at every sync.</summary>
    internal virtual bool MayChangeContent => false;

    private protected void ShapeChanged()
    {
        ShapeDirty = true;
        if (Link is not null) SceneObject.Runtime.Physics.Reshaped(this);
    }

    /// <summary>A convex shape moved to <see cref="Center"/> within the body's frame.</summary>
    private protected RigidBodyShape Place(RigidBodyShape shape, in ShapeFrame frame)
    {
        var offset = frame.Position + Vector3.Transform(_center * frame.Scale, frame.Rotation);
        if (offset == Vector3.Zero && frame.Rotation.IsIdentity) return shape;
        return new TransformedShape(shape, offset.ToJitter(), frame.Rotation.ToJitterMatrix());
    }

    protected internal sealed override void OnEnabled() => SceneObject.Runtime.Physics.Attach(this);

    protected internal sealed override void OnDisabled() => SceneObject.Runtime.Physics.Detach(this);
}
