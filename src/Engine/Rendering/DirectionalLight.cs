namespace Engine.Rendering;

using Engine.Core;

/// <summary>Sunlight along its object's forward axis, with the scene's ambient light.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = Color.White;
    public Color Ambient { get; set; } = new(0.35f, 0.35f, 0.4f);

    protected internal override void OnEnabled() => EngineRuntime.Current.RenderRegistry.Lights.Add(this);

    protected internal override void OnDisabled() => EngineRuntime.Current.RenderRegistry.Lights.Remove(this);
}
