namespace Engine.Raylib;

using System.Numerics;
using Engine.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineMesh = Engine.Rendering.Mesh;

/// <summary>
/// GPU copies of engine meshes: uploaded on first use, uploaded again when their version changes,
/// unloaded after a while unused. Vertices stay in the engine's left-handed space (the model matrix
/// turns them over) and each triangle's winding is reversed to raylib's counter-clockwise front.
/// Meshes of more vertices than 16-bit indices reach are cut into parts.
/// </summary>
internal sealed class GpuMeshes : IDisposable
{
    private const long UnusedFrames = 600;
    private const int MaxPartVertices = ushort.MaxValue;

    private readonly Dictionary<EngineMesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> _stale = new();
    private readonly HashSet<EngineMesh> _reported = new(ReferenceEqualityComparer.Instance);
    private readonly LogBook _log;

    public GpuMeshes(LogBook log) => _log = log;

    /// <summary>The uploaded parts of a mesh; empty when it has nothing to draw or is malformed (logged once).</summary>
    public List<Mesh> Get(EngineMesh mesh, long frame) => Get(mesh, frame, out _);

    /// <param name="solid">No vertex colour of the mesh is below full alpha.</param>
    public List<Mesh> Get(EngineMesh mesh, long frame, out bool solid)
    {
        if (!_entries.TryGetValue(mesh, out var e))
        {
            e = new Entry();
            _entries[mesh] = e;
        }
        if (e.Version != mesh.Version)
        {
            Unload(e);
            e.Version = mesh.Version;
            if (mesh.FindProblem() is { } problem)
            {
                if (_reported.Add(mesh)) _log.Warning($"Mesh '{mesh.Name}' is not drawn: {problem}.");
            }
            else if (mesh.TriangleCount > 0)
            {
                Upload(mesh, e.Parts);
            }
            e.Solid = IsSolid(mesh);
        }
        e.LastUsed = frame;
        solid = e.Solid;
        return e.Parts;
    }

    public void Sweep(long frame)
    {
        if (frame % UnusedFrames != 0) return;
        foreach (var (m, e) in _entries)
        {
            if (frame - e.LastUsed > UnusedFrames) _stale.Add(m);
        }
        foreach (var m in _stale)
        {
            Unload(_entries[m]);
            _entries.Remove(m);
        }
        _stale.Clear();
    }

    private static void Upload(EngineMesh source, List<Mesh> parts)
    {
        var indices = source.Indices;
        if (source.VertexCount <= MaxPartVertices)
        {
            parts.Add(UploadPart(source, null, indices, 0, indices.Length));
            return;
        }
        // Triangles in order, a new part whenever the next one would need more vertices than fit.
        var remap = new int[source.VertexCount];
        var order = new List<int>(MaxPartVertices);
        var start = 0;
        var part = 1;
        var stamp = new int[source.VertexCount];
        for (var t = 0; t <= indices.Length; t += 3)
        {
            var fits = t < indices.Length && order.Count + 3 <= MaxPartVertices;
            if (!fits && t > start)
            {
                parts.Add(UploadPart(source, order, indices, start, t - start, remap));
                order.Clear();
                part++;
                start = t;
            }
            if (t == indices.Length) break;
            for (var k = 0; k < 3; k++)
            {
                var v = indices[t + k];
                if (stamp[v] == part) continue;
                stamp[v] = part;
                remap[v] = order.Count;
                order.Add(v);
            }
        }
    }

    private static Mesh UploadPart(EngineMesh source, List<int>? vertices, int[] indices, int first, int count, int[]? remap = null)
    {
        var n = vertices?.Count ?? source.VertexCount;
        var mesh = new Mesh(n, count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var positions = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        var uvs = mesh.TexCoordsAs<Vector2>();
        var colors = source.Colors;
        var bytes = default(Span<byte>);
        if (colors is not null)
        {
            mesh.AllocColors();
            bytes = mesh.ColorsAs<byte>();
        }
        var sourceNormals = source.Normals;
        var sourceUvs = source.Uvs;
        for (var i = 0; i < n; i++)
        {
            var v = vertices is null ? i : vertices[i];
            positions[i] = source.Positions[v];
            normals[i] = sourceNormals is null ? Vector3.UnitY : sourceNormals[v];
            uvs[i] = sourceUvs is null ? Vector2.Zero : sourceUvs[v];
            if (colors is not null)
            {
                var c = colors[v];
                bytes[i * 4] = c.R8;
                bytes[i * 4 + 1] = c.G8;
                bytes[i * 4 + 2] = c.B8;
                bytes[i * 4 + 3] = c.A8;
            }
        }
        var target = mesh.IndicesAs<ushort>();
        for (var t = 0; t < count; t += 3)
        {
            // b and c change places: the mirrored world turns clockwise fronts into raylib's counter-clockwise ones.
            target[t] = Index(indices[first + t], remap);
            target[t + 1] = Index(indices[first + t + 2], remap);
            target[t + 2] = Index(indices[first + t + 1], remap);
        }
        RL.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static bool IsSolid(EngineMesh mesh)
    {
        if (mesh.Colors is not { } colors) return true;
        foreach (var c in colors)
        {
            if (c.A8 != 255) return false;
        }
        return true;
    }

    private static ushort Index(int v, int[]? remap) => (ushort)(remap is null ? v : remap[v]);

    private static void Unload(Entry e)
    {
        foreach (var m in e.Parts) RL.UnloadMesh(m);
        e.Parts.Clear();
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Unload(e);
        _entries.Clear();
    }

    private sealed class Entry
    {
        public readonly List<Mesh> Parts = new(1);
        public int Version = -1;
        public long LastUsed;
        public bool Solid;
    }
}
