namespace Bench;

using System.Numerics;
using Engine.Core;
using Engine.Timing;

/// <summary>Moves its object every physics step and turns back at the edge of a box.</summary>
public sealed class Drifter : Component
{
    public Vector3 Velocity { get; set; } = new(1f, 0f, 0.5f);
    public float Extent { get; set; } = 50f;

    protected internal override void OnPhysicsStep()
    {
        var p = Transform.LocalPosition + Velocity * GameClock.Delta;
        if (MathF.Abs(p.X) > Extent || MathF.Abs(p.Z) > Extent) Velocity = -Velocity;
        Transform.LocalPosition = p;
    }
}
