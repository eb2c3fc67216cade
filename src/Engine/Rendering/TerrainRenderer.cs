namespace Engine.Rendering;

using System.Numerics;
using Engine.Core;

/// <summary>
/// Draws a <see cref="Core.HeightMap"/> on its object as the same triangles the terrain collider is
/// made of: one vertex a sample, each cell split from (x, z) to (x + 1, z + 1). The ground is cut
/// into square chunks of <see cref="ChunkCells"/> cells, so a camera skips the chunks out of its
/// view; all of them are in the object's local space. The chunks are rebuilt when the map's version
/// changes. With a <see cref="Palette"/> the ground is coloured by height and slope, times the
/// material's colour. With <see cref="HiddenBelow"/> the cells under an opaque cover (a sea) are left out while no
/// camera could see under it.
/// </summary>
public sealed class TerrainRenderer : Renderer
{
    private readonly List<Mesh> _chunks = new();
    private readonly List<Mesh?> _uncovered = new();
    private float? _builtHiddenBelow;
    private HeightMap? _builtMap;
    private TerrainPalette? _builtPalette;
    private int _builtVersion = -1;
    private int _builtChunkCells;

    public HeightMap? HeightMap { get; set; }
    public Material Material { get; set; } = new();
    public TerrainPalette? Palette { get; set; } = TerrainPalette.Islands;

    /// <summary>
    /// A height in the object's space under which something opaque covers the whole ground (a sea plane): while every
    /// camera is above it (by twice its near distance), cells lying wholly under it are not drawn. Null draws them all.
    /// </summary>
    public float? HiddenBelow { get; set; }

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
        if (Covered(frame, world))
        {
            foreach (var chunk in _uncovered)
            {
                if (chunk is not null) frame.Meshes.Add(new MeshItem(chunk, world, Material, source));
            }
            return;
        }
        foreach (var chunk in _chunks) frame.Meshes.Add(new MeshItem(chunk, world, Material, source));
    }

    /// <summary>The chunks without their covered cells (null where nothing is left), as last built; empty without <see cref="HiddenBelow"/>.</summary>
    public IReadOnlyList<Mesh?> UncoveredChunks
    {
        get
        {
            Refresh();
            return _uncovered;
        }
    }

    /// <summary>Whether the covered cells can be left out: a cover is set and every camera is well above it.</summary>
    private bool Covered(RenderFrame frame, in Matrix4x4 world)
    {
        if (HiddenBelow is not { } level || _uncovered.Count == 0 || frame.Cameras.Count == 0) return false;
        if (!Matrix4x4.Invert(world, out var toLocal)) return false;
        var scale = new Vector3(world.M21, world.M22, world.M23).Length();
        foreach (var c in frame.Cameras)
        {
            // Nearer than that, the near plane could cut the cover away in front of the camera and bare what is under it.
            if (Vector3.Transform(c.Position, toLocal).Y <= level + 2f * c.Near / MathF.Max(scale, 1e-6f)) return false;
        }
        return true;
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
        if (map == _builtMap && map.Version == _builtVersion && ReferenceEquals(Palette, _builtPalette) && cells == _builtChunkCells
            && HiddenBelow == _builtHiddenBelow) return;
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
        _uncovered.Clear();
        if (HiddenBelow is { } level)
        {
            k = 0;
            for (var z0 = 0; z0 < map.CellsZ; z0 += cells)
            {
                for (var x0 = 0; x0 < map.CellsX; x0 += cells) _uncovered.Add(Uncovered(map, _chunks[k++], x0, z0, Math.Min(cells, map.CellsX - x0), Math.Min(cells, map.CellsZ - z0), level));
            }
        }
        _builtHiddenBelow = HiddenBelow;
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

    /// <summary>The chunk's cells with a corner at or above the level, sharing the chunk's vertices; null when none is.</summary>
    private static Mesh? Uncovered(HeightMap map, Mesh chunk, int x0, int z0, int cellsX, int cellsZ, float level)
    {
        var all = chunk.Indices;
        var kept = new List<int>(all.Length);
        for (var z = 0; z < cellsZ; z++)
        {
            for (var x = 0; x < cellsX; x++)
            {
                int mx = x0 + x, mz = z0 + z;
                if (map[mx, mz] < level && map[mx + 1, mz] < level && map[mx, mz + 1] < level && map[mx + 1, mz + 1] < level) continue;
                // Cells are laid out six indices each, row by row, as Triangles makes them.
                kept.AddRange(new ReadOnlySpan<int>(all, (z * cellsX + x) * 6, 6));
            }
        }
        if (kept.Count == 0) return null;
        if (kept.Count == all.Length) return chunk;
        return new Mesh(chunk.Name + " uncovered")
        {
            Positions = chunk.Positions, Normals = chunk.Normals, Uvs = chunk.Uvs, Colors = chunk.Colors, Indices = kept.ToArray(),
        };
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
