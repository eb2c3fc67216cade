namespace Engine.Rendering;

/// <summary>
/// How a mesh's surface looks: a colour (its alpha makes the object see-through) times an optional
/// texture and the mesh's vertex colours, lit by the scene's light unless <see cref="Unlit"/>.
/// Materials are shared by reference: <see cref="Clone"/> one before changing it for one object.
/// </summary>
public sealed class Material
{
    public Material()
    {
    }

    public Material(Color color, Texture? texture = null)
    {
        Color = color;
        Texture = texture;
    }

    public Color Color { get; set; } = Color.White;
    public Texture? Texture { get; set; }

    /// <summary>Drawn in its own colours, without light or shade.</summary>
    public bool Unlit { get; set; }

    /// <summary>Drawn in the see-through pass even at full alpha (textures with clear pixels).</summary>
    public bool Transparent { get; set; }

    /// <summary>Both sides of each triangle are drawn (leaves, flags, quads seen from behind).</summary>
    public bool DoubleSided { get; set; }

    /// <summary>
    /// A thin sheet the light shines through (feathers, leaves): a face turned away from the light is lit as the face
    /// turned to it, and half the light reaches it even edge-on, so neither side goes dark as it turns.
    /// </summary>
    public bool LitBothFaces { get; set; }

    public bool IsTranslucent => Transparent || Color.A < 1f;

    public Material Clone() => (Material)MemberwiseClone();
}
