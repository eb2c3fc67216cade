namespace Engine.Rendering;

using System.Numerics;
using Engine.Core;

/// <summary>
/// Draws a <see cref="Core.HeightMap"/> on its object as the same triangles the terrain collider is
/// made of: one vertex a sample, each cell split from (x, z) to (x + 1, z + 1). The ground is cut
/// into square chunks of <see cref="ChunkCells"/> cells, so a camera skips the chunks out of its
/// view; all of them are in the object's local space. The chunks are rebuilt when the map's version
/// changes. With a <see cref="Palette"/> the ground is coloured by height and slope, times the
/// material's colour.
/// </summary>
public sealed class TerrainRenderer : Renderer
{
    private readonly List<Mesh> _chunks = new();
    private HeightMap? _builtMap;
    private TerrainPalette? _builtPalette;
    private int _builtVersion = -1;
    private int _builtChunkCells;

    public HeightMap? HeightMap { get; set; }
    public Material Material { get; set; } = new();
    public TerrainPalette? Palette { get; set; } = TerrainPalette.Islands;

    /// <summary>Cells along each side of a chunk (at least 1).</summary>
    public int ChunkCells { get; set; } = 32;

    /// <summary>The chunks as last built, row by row from the map's (0, 0) corner.</summary>
    public IReadOnlyList<Mesh> Chunks
    {
        get
        {
            Refresh();
            return _chunks;
        }
    }

    internal override void AddTo(RenderFrame frame)
    {
        if (HeightMap is null) return;
        Refresh();
        var world = Transform.LocalToWorld;
        var source = new SceneObjectRef(SceneObject);
        foreach (var chunk in _chunks) frame.Meshes.Add(new MeshItem(chunk, world, Material, source));
    }

    private void Refresh()
    {
        var map = HeightMap;
        var cells = Math.Max(ChunkCells, 1);
        if (map is null)
        {
            _chunks.Clear();
            _builtMap = null;
            return;
        }
        if (map == _builtMap && map.Version == _builtVersion && ReferenceEquals(Palette, _builtPalette) && cells == _builtChunkCells) return;
        var sameGrid = map == _builtMap && cells == _builtChunkCells;
        if (!sameGrid) _chunks.Clear();
        var k = 0;
        for (var z0 = 0; z0 < map.CellsZ; z0 += cells)
        {
            for (var x0 = 0; x0 < map.CellsX; x0 += cells)
            {
                if (!sameGrid) _chunks.Add(new Mesh($"Terrain {x0},{z0}"));
                Build(map, Palette, _chunks[k++], x0, z0, Math.Min(cells, map.CellsX - x0), Math.Min(cells, map.CellsZ - z0), sameGrid);
            }
        }
        _builtMap = map;
        _builtVersion = map.Version;
        _builtPalette = Palette;
        _builtChunkCells = cells;
    }

    private static void Build(HeightMap map, TerrainPalette? palette, Mesh mesh, int x0, int z0, int cellsX, int cellsZ, bool sameGrid)
    {
        int nx = cellsX + 1, nz = cellsZ + 1;
        var count = nx * nz;
        // A rebuild of the same grid keeps the arrays: only the values change.
        var positions = sameGrid ? mesh.Positions : new Vector3[count];
        var normals = sameGrid && mesh.Normals is { } n ? n : new Vector3[count];
        var uvs = sameGrid && mesh.Uvs is { } u ? u : new Vector2[count];
        var colors = palette is null ? null : sameGrid && mesh.Colors is { } c ? c : new Color[count];
        var cell = map.CellSize;
        for (var j = 0; j < nz; j++)
        {
            for (var i = 0; i < nx; i++)
            {
                int x = x0 + i, z = z0 + j, v = j * nx + i;
                var h = map[x, z];
                positions[v] = new Vector3(x * cell, h, z * cell);
                // Differences across the sample over the whole map, one-sided at its edges: exact on any plane, seamless between chunks.
                int xa = Math.Max(x - 1, 0), xb = Math.Min(x + 1, map.CellsX);
                int za = Math.Max(z - 1, 0), zb = Math.Min(z + 1, map.CellsZ);
                var dx = (map[xb, z] - map[xa, z]) / ((xb - xa) * cell);
                var dz = (map[x, zb] - map[x, za]) / ((zb - za) * cell);
                var normal = Vector3.Normalize(new Vector3(-dx, 1f, -dz));
                normals[v] = normal;
                uvs[v] = new Vector2(x / (float)map.CellsX, z / (float)map.CellsZ);
                if (colors is not null) colors[v] = palette!.ColorAt(h, MathF.Acos(Math.Clamp(normal.Y, -1f, 1f)) * 180f / MathF.PI);
            }
        }
        mesh.Positions = positions;
        mesh.Normals = normals;
        mesh.Uvs = uvs;
        mesh.Colors = colors;
        if (!sameGrid) mesh.Indices = Triangles(cellsX, cellsZ);
    }

    private static int[] Triangles(int cellsX, int cellsZ)
    {
        var nx = cellsX + 1;
        var indices = new int[cellsX * cellsZ * 6];
        var k = 0;
        for (var z = 0; z < cellsZ; z++)
        {
            for (var x = 0; x < cellsX; x++)
            {
                var a = z * nx + x;
                var right = a + 1;
                var ahead = a + nx;
                var diagonal = ahead + 1;
                // Both halves face up.
                indices[k++] = a;
                indices[k++] = diagonal;
                indices[k++] = right;
                indices[k++] = a;
                indices[k++] = ahead;
                indices[k++] = diagonal;
            }
        }
        return indices;
    }
}
