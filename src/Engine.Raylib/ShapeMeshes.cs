/*
 * Builds the mesh for each shape kind once, in the constructor, and keeps it with its base matrix
 * in two arrays that share the kind's number as index. Drawing code borrows both by reference
 * through Mesh and Base. Raylib generates four of the shapes, while the capsule is computed vertex
 * by vertex here. Uploading and unloading go through the graphics context, so it must exist from
 * construction until Dispose.
 */
namespace Engine.Raylib;

using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

/// <summary>
/// One uploaded mesh per <see cref="ShapeKind"/>, each with the base matrix that centres it and
/// gives it the engine's size (raylib's cylinder stands on y = 0).
/// </summary>
internal sealed class ShapeMeshes : IDisposable
{
    private const int Slices = 24;
    private const int Rings = 16;

    private readonly Mesh[] _meshes = new Mesh[5];
    private readonly Matrix4x4[] _bases = new Matrix4x4[5];

    public ShapeMeshes()
    {
        Set(ShapeKind.Box, RL.GenMeshCube(1, 1, 1), Matrix4x4.Identity);
        Set(ShapeKind.Sphere, RL.GenMeshSphere(0.5f, Rings, Slices), Matrix4x4.Identity);
        Set(ShapeKind.Cylinder, RL.GenMeshCylinder(0.5f, 2f, Slices), Matrix4x4.CreateTranslation(0, -1, 0));
        Set(ShapeKind.Plane, RL.GenMeshPlane(10, 10, 1, 1), Matrix4x4.Identity);
        var capsule = Capsule(Slices, Rings / 2);
        // The hand-built capsule exists only in CPU memory until this call. It must come before
        // Set, which stores a copy of the struct, so that the copy holds the buffer ids.
        RL.UploadMesh(ref capsule, false);
        Set(ShapeKind.Capsule, capsule, Matrix4x4.Identity);
    }

    public ref readonly Mesh Mesh(ShapeKind kind) => ref _meshes[(int)kind];

    public ref readonly Matrix4x4 Base(ShapeKind kind) => ref _bases[(int)kind];

    private void Set(ShapeKind kind, Mesh mesh, Matrix4x4 baseMatrix)
    {
        _meshes[(int)kind] = mesh;
        _bases[(int)kind] = baseMatrix;
    }

    /// <summary>A sphere of diameter 1 cut at its equator, the halves moved 0.5 apart: 1 wide, 2 tall.</summary>
    private static Mesh Capsule(int slices, int ringsPerHalf)
    {
        // With 8 rings per half this gives 18 rings of 25 vertices: 450 vertices, well within
        // ushort indices, and 17 * 24 * 2 = 816 triangles.
        var ringCount = 2 * (ringsPerHalf + 1);
        // The first vertex of a ring is repeated at its end, so that u can reach 1 there while it
        // is 0 at the start.
        var perRing = slices + 1;
        var mesh = new Mesh(ringCount * perRing, (ringCount - 1) * slices * 2);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var vertices = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        var uvs = mesh.TexCoordsAs<Vector2>();
        var indices = mesh.IndicesAs<ushort>();
        var v = 0;
        for (var ring = 0; ring < ringCount; ring++)
        {
            // The equator appears twice, once for each half; the band between them is the cylinder.
            var upper = ring <= ringsPerHalf;
            // Rings 8 and 9 both get step 8, latitude 0; ring 17 gets step 16, the south pole.
            var step = upper ? ring : ring - 1;
            var latitude = MathF.PI / 2 - step * MathF.PI / (2 * ringsPerHalf);
            var shift = upper ? 0.5f : -0.5f;
            for (var s = 0; s <= slices; s++)
            {
                var longitude = s * 2 * MathF.PI / slices;
                var n = new Vector3(MathF.Cos(latitude) * MathF.Cos(longitude), MathF.Sin(latitude), MathF.Cos(latitude) * MathF.Sin(longitude));
                normals[v] = n;
                vertices[v] = n * 0.5f + new Vector3(0, shift, 0);
                uvs[v] = new Vector2(s / (float)slices, ring / (float)(ringCount - 1));
                v++;
            }
        }
        var k = 0;
        for (var ring = 0; ring < ringCount - 1; ring++)
        {
            for (var s = 0; s < slices; s++)
            {
                // Counter-clockwise seen from outside, raylib's front face.
                var a = (ushort)(ring * perRing + s);
                var b = (ushort)(a + 1);
                var c = (ushort)(a + perRing);
                var d = (ushort)(c + 1);
                // For ring 0, s 0 the corners are 0, 1, 25 and 26, giving triangles 0-1-26 and
                // 0-26-25. At each pole one of the two has no area.
                indices[k++] = a;
                indices[k++] = b;
                indices[k++] = d;
                indices[k++] = a;
                indices[k++] = d;
                indices[k++] = c;
            }
        }
        return mesh;
    }

    public void Dispose()
    {
        for (var i = 0; i < _meshes.Length; i++)
        {
            if (_meshes[i].VaoId != 0) RL.UnloadMesh(_meshes[i]);
            // Clearing the entry zeroes VaoId, so a second Dispose unloads nothing.
            _meshes[i] = default;
        }
    }
}
