/*
 * Checks how a height map becomes the meshes that are drawn for a terrain. Terrain makes the
 * object; most tests then read its Chunks or UncoveredChunks directly, and those about rebuilding
 * and cameras run frames on the host and look at the drawn meshes. Settings such as ChunkCells and
 * HiddenBelow are put in place before the chunks are read. HeightOnMesh samples the triangles
 * independently of the map, so both can be compared at any point. The last theory tests the island
 * palette alone.
 */
namespace Engine.Tests.Rendering;

using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Tests.Support;

public sealed class TerrainRendererTests : IDisposable
{
    private readonly HeadlessHost _host = TestHost.Start(() => { });

    public void Dispose() => _host.Dispose();

    private static TerrainRenderer Terrain(HeightMap map, Vector3 position = default)
    {
        var o = new SceneObject("terrain");
        o.Transform.Position = position;
        return o.Add<TerrainRenderer>(t => t.HeightMap = map);
    }

    /// <summary>
    /// Rounding can bring the Y of a unit vector just above 1, for which Acos gives NaN; the clamp
    /// prevents that for flat ground.
    /// </summary>
    private static float DegreesFromUp(Vector3 n) => MathF.Acos(Math.Clamp(Vector3.Normalize(n).Y, -1f, 1f)) * 180f / MathF.PI;

    [Theory]
    [InlineData(30f, 0f)]
    [InlineData(51f, 0f)]
    [InlineData(30f, 90f)]
    [InlineData(50f, 225f)]
    public void PlanarSlope_EveryVertexNormal_LeansByTheSlopeAngle(float slope, float heading)
    {
        var map = new HeightMap(6, 5, 0.5f);
        var (sin, cos) = MathF.SinCos(heading * MathF.PI / 180f);
        var tan = MathF.Tan(slope * MathF.PI / 180f);
        // Heading is the uphill direction: at heading 0 and slope 30 the ground rises 0.577 per
        // unit of x. Fill passes distances, not sample indices, which with cells of 0.5 would make
        // the slope twice as steep.
        map.Fill((x, z) => (x * cos + z * sin) * tan);

        var mesh = Assert.Single(Terrain(map).Chunks);

        // One more sample than cells each way. The edge vertices are held to the slope too,
        // although they have neighbours on one side only.
        Assert.Equal(7 * 6, mesh.VertexCount);
        Assert.All(mesh.Normals!, n => Assert.Equal(slope, DegreesFromUp(n), 2));
        // Uphill is where the normal leans away from.
        var downhill = new Vector2(mesh.Normals![0].X, mesh.Normals[0].Z);
        Assert.True(Vector2.Dot(downhill, new Vector2(cos, sin)) < 0);
    }

    [Fact]
    public void BumpyMapInChunks_TogetherHaveTheMapsHeightsNormalsAndTriangles()
    {
        var map = new HeightMap(8, 6, 1.5f);
        map.Fill((x, z) => MathF.Sin(x * 0.7f) * 2f + MathF.Cos(z * 1.3f) + x * z * 0.05f);
        var terrain = Terrain(map);
        terrain.ChunkCells = 3;

        var chunks = terrain.Chunks;

        // 3 + 3 + 2 cells across, 3 + 3 deep; neighbours share their edge samples.
        Assert.Equal(new[] { 16, 16, 12, 16, 16, 12 }, chunks.Select(c => c.VertexCount));
        foreach (var mesh in chunks)
        {
            for (var v = 0; v < mesh.VertexCount; v++)
            {
                var p = mesh.Positions[v];
                // Dividing by the cell size gives back the sample a vertex came from, in whichever
                // chunk it lies.
                int x = (int)MathF.Round(p.X / 1.5f), z = (int)MathF.Round(p.Z / 1.5f);
                Approx.Equal(new Vector3(x * 1.5f, map[x, z], z * 1.5f), p);
                // Normals are compared off the map's rim only. Chunk borders, such as x = 3, count
                // as inside, so both chunks must give the map's normal there and no seam shows in
                // the light.
                var inside = x > 0 && z > 0 && x < map.CellsX && z < map.CellsZ;
                if (inside) Approx.Equal(map.NormalAt(p.X, p.Z), mesh.Normals![v], 1e-4f);
            }
        }
        // Over each point the drawn triangles give the heights the map (and so the collider) gives.
        var random = new Random(3);
        for (var i = 0; i < 200; i++)
        {
            var px = (float)random.NextDouble() * map.SizeX;
            var pz = (float)random.NextDouble() * map.SizeZ;
            // A bumpy cell has different heights inside depending on which diagonal splits it, so
            // this also holds the mesh to the split the map uses.
            Assert.Equal(map.HeightAt(px, pz), HeightOnMesh(chunks, px, pz), 3);
        }
    }

    [Fact]
    public void HeightMapChange_NextFrame_RebuildsTheDrawnMeshOnlyThen()
    {
        var map = new HeightMap(4, 4, 1f);
        var terrain = Terrain(map, new Vector3(10, 0, 0));
        _host.RunFrame();
        var item = Assert.Single(_host.Drawn.Meshes);
        Assert.Equal(10f, item.World.Translation.X);
        // Copied as a number because the mesh object is reused: after a rebuild item.Mesh would
        // already show the new version.
        var version = item.Mesh.Version;

        _host.RunFrame();
        Assert.Equal(version, _host.Drawn.Meshes[0].Mesh.Version);

        map[2, 3] = 5f;
        _host.RunFrame();

        var rebuilt = Assert.Single(_host.Drawn.Meshes).Mesh;
        Assert.Same(item.Mesh, rebuilt);
        Assert.True(rebuilt.Version > version);
        // Four cells make five samples a row, so sample (2, 3) is vertex 3 · 5 + 2 = 17; its
        // neighbour at 18 must stay flat.
        Assert.Equal(5f, rebuilt.Positions[3 * 5 + 2].Y);
        Assert.Equal(0f, rebuilt.Positions[3 * 5 + 3].Y);

        terrain.Palette = null;
        _host.RunFrame();
        Assert.Null(_host.Drawn.Meshes[0].Mesh.Colors);
    }

    [Fact]
    public void HiddenBelow_CellsWhollyUnderTheCover_LeftOutAndChunksWithNothingLeftDropped()
    {
        // Two chunks of 2 × 2 cells; under the cover at 0 except one raised corner in the first.
        var map = new HeightMap(4, 2, 1f);
        map.Fill((x, z) => -1f);
        map[1, 1] = 0f;
        var terrain = Terrain(map);
        terrain.ChunkCells = 2;
        terrain.HiddenBelow = 0f;

        var uncovered = terrain.UncoveredChunks;

        Assert.Equal(2, uncovered.Count);
        // The raised sample is a corner of all four cells of the first chunk: a corner at the level is kept.
        Assert.Same(terrain.Chunks[0].Positions, uncovered[0]!.Positions);
        // Four cells of two triangles each, six indices a cell.
        Assert.Equal(4 * 6, uncovered[0]!.Indices.Length);
        // The list stays in step with Chunks: a chunk with nothing left is null, not removed.
        Assert.Null(uncovered[1]);

        map[1, 1] = -0.01f;
        // A corner of the map belongs to one cell only, so just that cell's two triangles remain,
        // within x and z of 1.
        map[0, 0] = 0.5f;
        uncovered = terrain.UncoveredChunks;
        var kept = Assert.Single(uncovered, c => c is not null)!;
        Assert.Equal(6, kept.Indices.Length);
        Assert.All(kept.Indices, i => Assert.True(kept.Positions[i].X <= 1f && kept.Positions[i].Z <= 1f));
    }

    [Theory]
    [InlineData(10f, true)]
    [InlineData(0.5f, false)]
    [InlineData(-3f, false)]
    public void HiddenBelow_InTheFrame_OnlyWhileEveryCameraIsWellAboveTheCover(float cameraHeight, bool leftOut)
    {
        var map = new HeightMap(4, 2, 1f);
        // Samples at x 0 and 1 stand above the cover level of 2. Each cell of the first chunk
        // touches one of them, so that chunk stays whole; the second has only heights of 1.
        map.Fill((x, z) => x < 2 ? 3f : 1f);
        var terrain = Terrain(map, new Vector3(0, -2f, 0));
        terrain.ChunkCells = 2;
        // In the object's space, two above its origin: at world height 0, where a sea would lie; the second chunk is under it.
        terrain.HiddenBelow = 2f;
        // This camera is far above in each case, so the lower one decides. At 0.5 it is over the
        // cover but too close to it, and the hidden chunk must be drawn.
        var high = new SceneObject("high") { Transform = { Position = new Vector3(2, 30, -5) } };
        high.Add<Camera>();
        var low = new SceneObject("low") { Transform = { Position = new Vector3(2, cameraHeight, -5) } };
        low.Add<Camera>();

        _host.RunFrame();

        Assert.Equal(leftOut ? 1 : 2, _host.Drawn.Meshes.Count);
        Assert.Same(terrain.Chunks[0], _host.Drawn.Meshes[0].Mesh);
    }

    /// <summary>
    /// Steepness wins over height: at 0.3 flat ground is sand, but at 70° it is rock.
    /// </summary>
    [Theory]
    [InlineData(-2f, 0f, "seabed")]
    [InlineData(0.3f, 0f, "sand")]
    [InlineData(3f, 5f, "grass")]
    [InlineData(3f, 60f, "rock")]
    [InlineData(0.3f, 70f, "rock")]
    public void IslandPalette_HeightAndSlope_PickTheGround(float height, float slope, string expected)
    {
        var p = TerrainPalette.Islands;
        var colours = new Dictionary<string, Color> { ["seabed"] = p.Seabed, ["sand"] = p.Sand, ["grass"] = p.Grass, ["rock"] = p.Rock };

        var c = p.ColorAt(height, slope);
        var e = colours[expected];
        Assert.Equal((e.R8, e.G8, e.B8), (c.R8, c.G8, c.B8));
    }

    /// <summary>The height of the triangle over a point, by barycentric interpolation.</summary>
    private static float HeightOnMesh(IEnumerable<Mesh> meshes, float x, float z)
    {
        foreach (var mesh in meshes)
        {
            var p = mesh.Positions;
            var idx = mesh.Indices;
            for (var t = 0; t < idx.Length; t += 3)
            {
                Vector3 a = p[idx[t]], b = p[idx[t + 1]], c = p[idx[t + 2]];
                // Twice the signed area of the triangle seen from above; dividing by it turns the
                // sums below into weights that add up to 1.
                var d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
                var wa = ((b.Z - c.Z) * (x - c.X) + (c.X - b.X) * (z - c.Z)) / d;
                var wb = ((c.Z - a.Z) * (x - c.X) + (a.X - c.X) * (z - c.Z)) / d;
                var wc = 1f - wa - wb;
                // The small tolerance keeps a point on a shared edge from slipping between both
                // triangles through rounding. At a corner one weight is 1 and the result is that
                // corner's height.
                if (wa >= -1e-5f && wb >= -1e-5f && wc >= -1e-5f) return wa * a.Y + wb * b.Y + wc * c.Y;
            }
        }
        throw new InvalidOperationException($"No triangle over ({x}, {z}).");
    }
}
