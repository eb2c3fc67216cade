namespace Engine.Physics;

using System.Numerics;
using Engine.Core;
using Jitter2.Collision.Shapes;

/// <summary>
/// The ground of a <see cref="Core.HeightMap"/> as triangles, split the way the map interpolates
/// (each cell from (x, z) to (x + 1, z + 1)), with sample (0, 0) at the object's origin. Always
/// static; a change to the map rebuilds it at the next physics step.
/// </summary>
public sealed class TerrainCollider : Collider
{
    private HeightMap? _heightMap;

    public HeightMap? HeightMap
    {
        get => _heightMap;
        set
        {
            _heightMap = value;
            ShapeChanged();
        }
    }

    internal override bool IsStaticOnly => true;

    internal override bool MayChangeContent => true;
    internal override int ContentVersion => _heightMap?.Version ?? 0;

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        if (_heightMap is not { } map) return;
        var row = map.CellsX + 1;
        var vertices = new Vector3[row * (map.CellsZ + 1)];
        for (var z = 0; z <= map.CellsZ; z++)
        {
            for (var x = 0; x <= map.CellsX; x++) vertices[z * row + x] = new Vector3(x * map.CellSize, map[x, z], z * map.CellSize);
        }
        var indices = new int[map.CellsX * map.CellsZ * 6];
        var k = 0;
        for (var z = 0; z < map.CellsZ; z++)
        {
            for (var x = 0; x < map.CellsX; x++)
            {
                var a00 = z * row + x;
                var a10 = a00 + 1;
                var a01 = a00 + row;
                var a11 = a01 + 1;
                // Both wound so that their faces point up (+y).
                indices[k++] = a00; indices[k++] = a11; indices[k++] = a10;
                indices[k++] = a00; indices[k++] = a01; indices[k++] = a11;
            }
        }
        TriangleShapes.Build(vertices, indices, Center, frame, into);
    }
}
