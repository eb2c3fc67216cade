namespace Engine.Physics;

/// <summary>Two colliders touching in a step, in a fixed order so each pair is counted once.</summary>
internal readonly record struct ContactPair(Collider A, Collider B, bool Trigger)
{
    public static ContactPair Of(Collider x, Collider y, bool trigger) =>
        x.PhysicsId < y.PhysicsId ? new(x, y, trigger) : new(y, x, trigger);

    public bool Involves(Collider c) => ReferenceEquals(A, c) || ReferenceEquals(B, c);
}
