namespace Engine.Rendering;

/// <summary>
/// A vertical gradient behind everything, by the direction looked in: <see cref="Horizon"/> level,
/// <see cref="Top"/> straight up, <see cref="Bottom"/> straight down.
/// </summary>
public readonly record struct SkySettings(Color Top, Color Horizon, Color Bottom)
{
    /// <summary>The sky's colour in a direction whose upward component is <paramref name="up"/> (−1..1).</summary>
    public Color ColorAt(float up) => up >= 0 ? Color.Lerp(Horizon, Top, up) : Color.Lerp(Horizon, Bottom, -up);
}
