namespace Game.Scenes;

using Engine.Physics;

/// <summary>
/// Walks its capsule along +x once it stands on something, following the ground under it, and stops
/// for good where the ground ahead is steeper than <see cref="SlopeLimit"/>.
/// </summary>
public sealed class PhysicsDemoWalker : Component
{
    public float Speed { get; set; } = 3f;
    public float SlopeLimit { get; set; } = 50f;

    public bool Landed { get; private set; }
    public bool Stopped { get; private set; }

    protected override void OnStarted()
    {
        // Driven every step: it must never fall asleep halfway.
        var body = Get<RigidBody>();
        if (body is not null) body.CanSleep = false;
    }

    protected override void OnPhysicsStep()
    {
        if (Stopped || Get<RigidBody>() is not { } body) return;
        var position = Transform.Position;
        // The capsule's centre is a metre above its feet; a little more reaches the ground on a slope.
        if (!Physics.Raycast(position, -Vector3.UnitY, out var ground, 1.15f, ignore: SceneObject)) return;
        if (!Landed)
        {
            Landed = true;
            Log.Info($"physicsDemo: the walker landed at x = {position.X:0.0}");
        }
        var ahead = position + Vector3.UnitX * 0.75f + Vector3.UnitY;
        if (Physics.Raycast(ahead, -Vector3.UnitY, out var next, 4f, ignore: SceneObject) && Degrees(next.Normal) > SlopeLimit)
        {
            Stopped = true;
            body.Velocity = new Vector3(0, body.Velocity.Y, 0);
            Log.Info($"physicsDemo: the walker stopped before a {Degrees(next.Normal):0}° slope at x = {position.X:0.0}");
            return;
        }
        var along = Vector3.UnitX - ground.Normal * Vector3.Dot(Vector3.UnitX, ground.Normal);
        body.Velocity = Vector3.Normalize(along) * Speed;
    }

    private static float Degrees(Vector3 normal) => MathF.Acos(Math.Clamp(normal.Y, -1f, 1f)) * 180f / MathF.PI;
}
