namespace Engine.Physics;

using Engine.Rendering;
using Jitter2.Collision.Shapes;

/// <summary>
/// The triangles of a <see cref="Rendering.Mesh"/> made in code, in the object's local space; casts
/// hit a triangle from its front only. Always static; a change to the mesh (its version) rebuilds
/// the collider at the next physics step.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            ShapeChanged();
        }
    }

    internal override bool IsStaticOnly => true;

    internal override bool MayChangeContent => true;
    internal override int ContentVersion => _mesh?.Version ?? 0;

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        if (_mesh is not { } mesh) return;
        if (mesh.Indices.Length % 3 != 0) throw new InvalidOperationException($"Mesh '{mesh.Name}' has {mesh.Indices.Length} indices: not whole triangles.");
        TriangleShapes.Build(mesh.Positions, mesh.Indices, Center, frame, into);
    }
}
