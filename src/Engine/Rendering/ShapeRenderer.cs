namespace Engine.Rendering;

using Engine.Core;

/// <summary>Draws a built-in shape in a flat colour, lit by the scene's light.</summary>
public sealed class ShapeRenderer : Component
{
    public ShapeKind Shape { get; set; } = ShapeKind.Box;
    public Color Color { get; set; } = Color.White;

    protected internal override void OnEnabled() => EngineRuntime.Current.RenderRegistry.Shapes.Add(this);

    protected internal override void OnDisabled() => EngineRuntime.Current.RenderRegistry.Shapes.Remove(this);
}
