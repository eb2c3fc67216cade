/*
 * Counts the colliders inside a trigger and colours the object's own shape and an optional lamp
 * from that count. The enter and exit callbacks change the count first, then Show reads it through
 * Lit.
 */
namespace Game.Scenes;

using Engine.Physics;

/// <summary>A trigger zone that glows, and lights its lamp, while anything is inside it.</summary>
public sealed class PhysicsDemoZone : Component
{
    public static readonly Color Idle = new(0.35f, 0.55f, 0.95f, 0.25f);
    public static readonly Color Glowing = new(1f, 0.85f, 0.25f, 0.4f);
    public static readonly Color LampOff = new(0.25f, 0.25f, 0.28f);
    public static readonly Color LampOn = new(1f, 0.9f, 0.1f);

    private int _inside;

    public ShapeRenderer? Lamp { get; set; }
    public bool Lit => _inside > 0;

    protected override void OnTriggerEntered(Collider other)
    {
        _inside++;
        if (_inside == 1) Log.Info($"physicsDemo: {other.SceneObject.Name} entered the zone");
        Show();
    }

    protected override void OnTriggerExited(Collider other)
    {
        // Held at 0 so that an exit without a counted entry can't leave -1, from which the next
        // entry would reach only 0 and stay unlit.
        _inside = Math.Max(0, _inside - 1);
        if (_inside == 0) Log.Info($"physicsDemo: {other.SceneObject.Name} left the zone");
        Show();
    }

    private void Show()
    {
        if (Get<ShapeRenderer>() is { } glow) glow.Color = Lit ? Glowing : Idle;
        if (Lamp is not null) Lamp.Color = Lit ? LampOn : LampOff;
    }
}
