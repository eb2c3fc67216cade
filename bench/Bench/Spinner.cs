namespace Bench;

using Engine.Core;
using Engine.Timing;

/// <summary>Turns its object a little every frame, as a decoration would.</summary>
public sealed class Spinner : Component
{
    public float DegreesPerSecond { get; set; } = 90f;

    protected internal override void OnFrame() => Transform.Rotate(0f, DegreesPerSecond * GameClock.Delta, 0f);
}
