namespace Engine.Rendering;

using System.Numerics;

/// <summary>A mesh to draw this frame with its material and local-to-world matrix (row vectors).</summary>
public readonly record struct MeshItem(Mesh Mesh, Matrix4x4 World, Material Material, SceneObjectRef Source)
{
    public Color Color => Material.Color;
}
