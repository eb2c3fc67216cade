namespace Engine.Core;

using System.Numerics;

/// <summary>
/// Heights on a regular grid, for terrain that is drawn and collided with alike: (CellsX + 1) × (CellsZ + 1)
/// samples, <see cref="CellSize"/> apart, with sample (0, 0) at the local origin and x and z growing from it.
/// </summary>
public sealed class HeightMap
{
    private readonly float[] _heights;

    public HeightMap(int cellsX, int cellsZ, float cellSize)
    {
        if (cellsX < 1 || cellsZ < 1) throw new ArgumentOutOfRangeException(nameof(cellsX), "A height map needs at least one cell each way.");
        if (cellSize <= 0) throw new ArgumentOutOfRangeException(nameof(cellSize), "Cells need a positive size.");
        CellsX = cellsX;
        CellsZ = cellsZ;
        CellSize = cellSize;
        _heights = new float[(cellsX + 1) * (cellsZ + 1)];
    }

    public int CellsX { get; }
    public int CellsZ { get; }
    public float CellSize { get; }
    public float SizeX => CellsX * CellSize;
    public float SizeZ => CellsZ * CellSize;

    /// <summary>Bumped by every change, so meshes and colliders made from the map know to rebuild.</summary>
    public int Version { get; private set; }

    public float this[int x, int z]
    {
        get => _heights[Index(x, z)];
        set
        {
            _heights[Index(x, z)] = value;
            Version++;
        }
    }

    /// <summary>The height at a local point, interpolated over the cell's two triangles (split from (x, z) to (x + 1, z + 1)).</summary>
    public float HeightAt(float localX, float localZ)
    {
        var gx = Math.Clamp(localX / CellSize, 0f, CellsX);
        var gz = Math.Clamp(localZ / CellSize, 0f, CellsZ);
        var x = Math.Min((int)gx, CellsX - 1);
        var z = Math.Min((int)gz, CellsZ - 1);
        var fx = gx - x;
        var fz = gz - z;
        var h00 = this[x, z];
        var h11 = this[x + 1, z + 1];
        return fx >= fz
            ? h00 + (this[x + 1, z] - h00) * fx + (h11 - this[x + 1, z]) * fz
            : h00 + (this[x, z + 1] - h00) * fz + (h11 - this[x, z + 1]) * fx;
    }

    /// <summary>The upward surface normal at a local point.</summary>
    public Vector3 NormalAt(float localX, float localZ)
    {
        var e = CellSize * 0.5f;
        var dx = HeightAt(localX + e, localZ) - HeightAt(localX - e, localZ);
        var dz = HeightAt(localX, localZ + e) - HeightAt(localX, localZ - e);
        return Vector3.Normalize(new Vector3(-dx, 2f * e, -dz));
    }

    public void Fill(Func<float, float, float> heightOfLocalXZ)
    {
        for (var z = 0; z <= CellsZ; z++)
        {
            for (var x = 0; x <= CellsX; x++) _heights[Index(x, z)] = heightOfLocalXZ(x * CellSize, z * CellSize);
        }
        Version++;
    }

    private int Index(int x, int z)
    {
        if ((uint)x > (uint)CellsX || (uint)z > (uint)CellsZ) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {z}) is outside the map.");
        return z * (CellsX + 1) + x;
    }
}
