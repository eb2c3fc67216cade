namespace Game.App;

/// <summary>Turns its object at a constant speed about its own axes, from a random starting angle.</summary>
public sealed class ConstantRotatorMono : Component
{
    /// <summary>Degrees per second about the object's own x, y and z axes.</summary>
    public Vector3 magnitude;

    public Transform? TransformMy { get; set; }

    protected override void OnCreated()
    {
        TransformMy = Transform;
        TransformMy.Rotate(magnitude * Rng.Range(0, 180), RelativeTo.Self);
    }

    protected override void OnFrame() => TransformMy?.Rotate(magnitude * GameClock.Delta, RelativeTo.Self);
}
