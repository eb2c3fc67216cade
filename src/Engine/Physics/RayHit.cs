namespace Engine.Physics;

using System.Numerics;
using Engine.Core;

/// <summary>Where a cast met a collider: the point, the surface normal there (length 1), and the distance from the start.</summary>
public readonly record struct RayHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The body the collider moves with, or null for a static collider.</summary>
    public RigidBody? Body => Collider.AttachedBody;
}
