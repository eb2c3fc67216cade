namespace Engine.Rendering;

using Engine.Core;

/// <summary>Distance fog over the scene's lit meshes and shapes while enabled; the first live one counts.</summary>
public sealed class Fog : Component
{
    public Color Color { get; set; } = new(0.7f, 0.78f, 0.86f);

    /// <summary>Distance from the camera where the fog begins, in world units.</summary>
    public float Start { get; set; } = 30f;

    /// <summary>Distance where nothing but fog is seen.</summary>
    public float End { get; set; } = 120f;

    public FogSettings Settings => new(Color, Start, End);

    protected internal override void OnEnabled() => EngineRuntime.Current.RenderRegistry.Fogs.Add(this);

    protected internal override void OnDisabled() => EngineRuntime.Current.RenderRegistry.Fogs.Remove(this);
}
