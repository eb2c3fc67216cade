namespace Engine.Rendering;

using System.Numerics;

/// <summary>
/// Triangles built in code: positions with optional normals, texture coordinates and vertex colours,
/// and three indices a triangle. A triangle's front is the side it winds clockwise on: its face
/// normal is <c>Cross(b − a, c − a)</c>. Texture coordinate (0, 0) is the picture's bottom-left.
/// Arrays given to the setters are kept, not copied: after changing them in place call
/// <see cref="MarkChanged"/> so hosts upload the mesh again.
/// </summary>
public sealed class Mesh
{
    private static readonly Mesh[] Shared =
    {
        PrimitiveMeshes.Box(), PrimitiveMeshes.Sphere(), PrimitiveMeshes.Capsule(), PrimitiveMeshes.Cylinder(), PrimitiveMeshes.Plane(),
    };

    private Vector3[] _positions = Array.Empty<Vector3>();
    private Vector3[]? _normals;
    private Vector2[]? _uvs;
    private Color[]? _colors;
    private int[] _indices = Array.Empty<int>();
    private MeshBounds _bounds;
    private int _boundsVersion = -1;

    public Mesh(string name = "") => Name = name;

    public string Name { get; set; }

    /// <summary>Bumped by every change; hosts upload the mesh again when it moves.</summary>
    public int Version { get; private set; }

    public Vector3[] Positions { get => _positions; set => Change(ref _positions, value); }
    public Vector3[]? Normals { get => _normals; set => Change(ref _normals, value); }
    public Vector2[]? Uvs { get => _uvs; set => Change(ref _uvs, value); }
    public Color[]? Colors { get => _colors; set => Change(ref _colors, value); }
    public int[] Indices { get => _indices; set => Change(ref _indices, value); }

    public int VertexCount => _positions.Length;
    public int TriangleCount => _indices.Length / 3;

    public MeshBounds Bounds
    {
        get
        {
            if (_boundsVersion == Version) return _bounds;
            var min = new Vector3(float.PositiveInfinity);
            var max = new Vector3(float.NegativeInfinity);
            foreach (var p in _positions)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            _bounds = _positions.Length == 0 ? default : new MeshBounds(min, max);
            _boundsVersion = Version;
            return _bounds;
        }
    }

    public void MarkChanged() => Version++;

    /// <summary>Smooth normals: each vertex gets the area-weighted sum of its triangles' front normals.</summary>
    public void RecalculateNormals()
    {
        var normals = _normals is { } n && n.Length == _positions.Length ? n : new Vector3[_positions.Length];
        Array.Clear(normals);
        for (var i = 0; i + 2 < _indices.Length; i += 3)
        {
            int a = _indices[i], b = _indices[i + 1], c = _indices[i + 2];
            var face = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
            normals[a] += face;
            normals[b] += face;
            normals[c] += face;
        }
        for (var i = 0; i < normals.Length; i++)
        {
            normals[i] = normals[i].LengthSquared() > 0 ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        }
        _normals = normals;
        Version++;
    }

    /// <summary>What keeps the mesh from being drawn, or null when it is sound.</summary>
    public string? FindProblem()
    {
        if (_indices.Length % 3 != 0) return $"{_indices.Length} indices do not make whole triangles";
        if (_normals is not null && _normals.Length != _positions.Length) return $"{_normals.Length} normals for {_positions.Length} vertices";
        if (_uvs is not null && _uvs.Length != _positions.Length) return $"{_uvs.Length} texture coordinates for {_positions.Length} vertices";
        if (_colors is not null && _colors.Length != _positions.Length) return $"{_colors.Length} colours for {_positions.Length} vertices";
        foreach (var i in _indices)
        {
            if ((uint)i >= (uint)_positions.Length) return $"index {i} is outside the {_positions.Length} vertices";
        }
        return null;
    }

    /// <summary>The mesh hosts draw for a built-in shape; shared, so leave it unchanged.</summary>
    public static Mesh Primitive(ShapeKind kind) => Shared[(int)kind];

    /// <summary>A 1 × 1 × 1 box, each face mapped to the whole texture.</summary>
    public static Mesh Box() => PrimitiveMeshes.Box();

    /// <summary>A box of the given size, centred, whose faces repeat a <see cref="Texture.Tiled"/> texture every <paramref name="tile"/> units.</summary>
    public static Mesh TiledBox(Vector3 size, float tile) => PrimitiveMeshes.TiledBox(size, tile);

    /// <summary>A sphere of diameter 1.</summary>
    public static Mesh Sphere(int slices = 24, int rings = 16) => PrimitiveMeshes.Sphere(slices, rings);

    /// <summary>A capsule 1 wide and 2 tall, standing on the y axis.</summary>
    public static Mesh Capsule(int slices = 24, int ringsPerCap = 8) => PrimitiveMeshes.Capsule(slices, ringsPerCap);

    /// <summary>A closed cylinder 1 wide and 2 tall, standing on the y axis.</summary>
    public static Mesh Cylinder(int slices = 24) => PrimitiveMeshes.Cylinder(slices);

    /// <summary>A 10 × 10 plane in x and z, facing up.</summary>
    public static Mesh Plane() => PrimitiveMeshes.Plane();

    /// <summary>A 1 × 1 square in x and y facing −z (towards a camera looking along +z), the texture upright on it.</summary>
    public static Mesh Quad() => PrimitiveMeshes.Quad();

    private void Change<T>(ref T field, T value)
    {
        field = value;
        Version++;
    }
}
