namespace Engine.Raylib;

using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineTexture = Engine.Rendering.Texture;

/// <summary>
/// GPU copies of engine textures: uploaded on first use, updated when their version changes, and
/// unloaded after a while unused. Rows go up as the engine stores them (bottom row first), so the
/// copies are drawn flipped.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private const long UnusedFrames = 600;

    private readonly Dictionary<EngineTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> _stale = new();

    public Texture2D Get(EngineTexture t, long frame)
    {
        if (!_entries.TryGetValue(t, out var e))
        {
            uint id;
            fixed (byte* p = t.Pixels) id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            e = new Entry
            {
                Gpu = new Texture2D { Id = id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
                Version = t.Version,
                Smooth = !t.Smooth,
            };
            // Repeating edges would bleed the opposite edge in when filtered, unless the picture is meant to repeat.
            RL.SetTextureWrap(e.Gpu, t.Tiled ? TextureWrap.Repeat : TextureWrap.Clamp);
            if (t.Tiled) RL.GenTextureMipmaps(ref e.Gpu);
            _entries[t] = e;
        }
        else if (e.Version != t.Version)
        {
            fixed (byte* p = t.Pixels) RL.UpdateTexture(e.Gpu, p);
            if (t.Tiled) RL.GenTextureMipmaps(ref e.Gpu);
            e.Version = t.Version;
        }
        if (e.Smooth != t.Smooth)
        {
            // With mip levels, bilinear takes the nearest level: half the reads of blending two, which software GL feels.
            RL.SetTextureFilter(e.Gpu, t.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
            e.Smooth = t.Smooth;
        }
        e.LastUsed = frame;
        return e.Gpu;
    }

    public void Sweep(long frame)
    {
        if (frame % UnusedFrames != 0) return;
        foreach (var (t, e) in _entries)
        {
            if (frame - e.LastUsed > UnusedFrames) _stale.Add(t);
        }
        foreach (var t in _stale)
        {
            RL.UnloadTexture(_entries[t].Gpu);
            _entries.Remove(t);
        }
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) RL.UnloadTexture(e.Gpu);
        _entries.Clear();
    }

    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
        public bool Smooth;
        public long LastUsed;
    }
}
