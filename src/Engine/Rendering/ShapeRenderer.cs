namespace Engine.Rendering;

using Engine.Core;

/// <summary>Draws a built-in shape in a flat colour, lit by the scene's light.</summary>
public sealed class ShapeRenderer : Component
{
    private ShapeKind _shape = ShapeKind.Box;
    private Color _color = Color.White;

    public ShapeKind Shape
    {
        get => _shape;
        set
        {
            if (_shape == value) return;
            _shape = value;
            if (Slot >= 0) SceneObject.Runtime.RenderRegistry.Restyled(this);
        }
    }

    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            if (Slot >= 0) SceneObject.Runtime.RenderRegistry.Restyled(this);
        }
    }

    /// <summary>Where this shape sits in the draw list while it is enabled; -1 otherwise.</summary>
    internal int Slot { get; set; } = -1;

    protected internal override void OnEnabled() => SceneObject.Runtime.RenderRegistry.AddShape(this);

    protected internal override void OnDisabled() => SceneObject.Runtime.RenderRegistry.RemoveShape(this);
}
