namespace Bench;

using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Timing;

/// <summary>Walks its capsule in a slow circle, keeping the vertical speed physics gives it.</summary>
public sealed class PhysicsBenchWalker : Component
{
    public float Heading { get; set; }

    protected internal override void OnPhysicsStep() => Drive(GameClock.Delta);

    public void Drive(float step)
    {
        Heading += 0.3f * step;
        var rb = Get<RigidBody>()!;
        rb.Velocity = new Vector3(2f * MathF.Cos(Heading), rb.Velocity.Y, 2f * MathF.Sin(Heading));
    }
}
