namespace Engine.Rendering;

using Engine.Core;

/// <summary>
/// Paints the sky as a vertical gradient, in place of the flat background, for cameras that clear
/// to their background; the first live one counts.
/// </summary>
public sealed class SkyGradient : Component
{
    public Color Top { get; set; } = new(0.22f, 0.45f, 0.8f);
    public Color Horizon { get; set; } = new(0.72f, 0.84f, 0.95f);
    public Color Bottom { get; set; } = new(0.45f, 0.55f, 0.62f);

    public SkySettings Settings => new(Top, Horizon, Bottom);

    protected internal override void OnEnabled() => EngineRuntime.Current.RenderRegistry.Skies.Add(this);

    protected internal override void OnDisabled() => EngineRuntime.Current.RenderRegistry.Skies.Remove(this);
}
