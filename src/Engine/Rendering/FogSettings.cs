namespace Engine.Rendering;

/// <summary>Linear distance fog: clear up to <see cref="Start"/>, wholly <see cref="Color"/> from <see cref="End"/> on (a wall at <see cref="Start"/> when the end is no farther).</summary>
public readonly record struct FogSettings(Color Color, float Start, float End)
{
    /// <summary>How much fog covers a point this far from the camera, 0..1.</summary>
    public float AmountAt(float distance) =>
        End <= Start ? (distance >= Start ? 1f : 0f) : Math.Clamp((distance - Start) / (End - Start), 0f, 1f);
}
