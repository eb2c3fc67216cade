namespace Engine.Rendering;

/// <summary>Which list of a <see cref="RenderFrame"/> a <see cref="DrawEntry"/> points into.</summary>
public enum DrawItemKind
{
    Shape,
    Mesh,
    Text3D,
}
