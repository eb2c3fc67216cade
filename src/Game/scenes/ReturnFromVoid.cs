namespace Game.Scenes;

using Engine.Physics;

/// <summary>Brings a player who fell off the path back onto it, instead of letting them fall for ever.</summary>
public sealed class ReturnFromVoid : Component
{
    public float FallLimit { get; set; } = -25f;

    /// <summary>Where to stand again (position and heading); the scene knows its last plate or its start.</summary>
    public Func<(Vector3 Position, float Yaw)>? Target { get; set; }

    protected override void OnFrame()
    {
        if (Transform.Position.Y >= FallLimit || Target is null) return;
        var (position, yaw) = Target();
        Log.Info("ReturnFromVoid: " + SceneObject.Name + " is back on the path");
        Transform.Position = position;
        Transform.EulerAngles = new Vector3(0, yaw, 0);
        if (Get<RigidBody>() is { } body) body.Velocity = Vector3.Zero;
    }
}
