namespace Engine.Rendering;

/// <summary>Draws a mesh made in code with a material, at its object's pose.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }
    public Material Material { get; set; } = new();

    internal override void AddTo(RenderFrame frame)
    {
        if (Mesh is { } mesh) frame.Meshes.Add(new MeshItem(mesh, Transform.LocalToWorld, Material, new SceneObjectRef(SceneObject)));
    }
}
