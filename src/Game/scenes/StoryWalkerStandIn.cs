namespace Game.Scenes;

using Engine.Physics;

/// <summary>
/// Keyboard steps for the story scenes until the first-person walker takes its place: W or Up walks
/// ahead, S or Down back, A/D or Left/Right turn.
/// </summary>
public sealed class StoryWalkerStandIn : Component
{
    public float Speed { get; set; } = 3f;
    public float TurnSpeed { get; set; } = 90f;

    protected override void OnFrame()
    {
        var turn = (Held(Key.D, Key.Right) ? 1f : 0f) - (Held(Key.A, Key.Left) ? 1f : 0f);
        if (turn != 0f) Transform.Rotate(0, turn * TurnSpeed * GameClock.Delta, 0);
    }

    protected override void OnPhysicsStep()
    {
        if (Get<RigidBody>() is not { } body) return;
        var ahead = (Held(Key.W, Key.Up) ? 1f : 0f) - (Held(Key.S, Key.Down) ? 1f : 0f);
        var forward = Transform.Forward;
        forward = Vector3.Normalize(new Vector3(forward.X, 0, forward.Z));
        var walk = forward * ahead * Speed;
        body.Velocity = new Vector3(walk.X, body.Velocity.Y, walk.Z);
    }

    private static bool Held(Key a, Key b) => Controls.KeyHeld(a) || Controls.KeyHeld(b);
}
