namespace Engine.Raylib;

using Engine.Diagnostics;
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

/// <summary>
/// The raylib fonts text is drawn from: for each pixel size in use (up to <see cref="FontMetrics.MaxExactSize"/>)
/// one atlas per font of <see cref="FontMetrics.Default"/>'s chain that has drawn something at that size. raylib draws
/// only the characters a font was loaded with, so an atlas is loaded again with the new ones when a text brings
/// characters it lacks; the main font starts with <see cref="FontFace.Codepoints"/> and a fallback font with none.
/// </summary>
internal sealed class GlyphAtlases : IDisposable
{
    private readonly FontMetrics _metrics = FontMetrics.Default;
    private readonly LogBook _log;
    private readonly bool _mipmaps;
    private readonly Dictionary<long, Atlas> _atlases = new();
    private readonly FontFace _builtIn = new(RL.GetFontDefault(), 10, owned: false);
    private bool _mainBroken;

    private sealed class Atlas
    {
        public FontFace? Face;
        public readonly List<int> Codepoints = new();
        public readonly HashSet<int> Wanted = new();
        public bool Failed;
    }

    /// <param name="mipmaps">Mipmapped atlases with trilinear filtering, for text drawn at any size in the 3D view.</param>
    public GlyphAtlases(LogBook log, bool mipmaps)
    {
        _log = log;
        _mipmaps = mipmaps;
        if (!_metrics.HasFont) log.Warning($"Font {_metrics.Files[0]} is missing: text falls back to raylib's default font, which has no Cyrillic.");
    }

    /// <summary>Whether text is drawn from raylib's default font, whose glyphs are placed by its own advances.</summary>
    public bool BuiltIn => !_metrics.HasFont || _mainBroken;

    /// <summary>Loads into their atlases the characters of <paramref name="text"/>[start, end) that they lack, at <paramref name="size"/> pixels.</summary>
    public void Prepare(string text, int start, int end, int size)
    {
        if (BuiltIn) return;
        var exact = Math.Clamp(size, 1, FontMetrics.MaxExactSize);
        // Most texts bring nothing new: only a miss looks further.
        var grown = 0L;
        List<long>? more = null;
        for (var i = start; i < end; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < end && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(text[i], text[++i]);
            if (cp <= ' ' || FontMetrics.IsInvisible(cp)) continue;
            var font = _metrics.FontOf(cp);
            if (font == FontMetrics.NoFont) continue;
            var key = Key(font, exact);
            var atlas = AtlasFor(key, font, exact);
            if (atlas.Failed || atlas.Wanted.Contains(cp)) continue;
            atlas.Wanted.Add(cp);
            atlas.Codepoints.Add(cp);
            if (grown == 0L || grown == key) grown = key;
            else if (more is null) more = new List<long> { key };
            else if (!more.Contains(key)) more.Add(key);
        }
        if (grown != 0L) Build(grown);
        if (more is not null)
        {
            foreach (var key in more) Build(key);
        }
    }

    /// <summary>The face that draws <paramref name="codepoint"/> at <paramref name="size"/> pixels, the glyph's index in it, and how much larger than the face it is drawn.</summary>
    public FontFace Glyph(int codepoint, int size, out int index, out float zoom)
    {
        if (BuiltIn)
        {
            zoom = size / 10f;
            index = _builtIn.IndexOf(codepoint);
            return _builtIn;
        }
        var exact = Math.Clamp(size, 1, FontMetrics.MaxExactSize);
        zoom = (float)size / exact;
        var font = _metrics.FontOf(codepoint);
        if (font > 0 && _atlases.TryGetValue(Key(font, exact), out var atlas) && atlas.Face is { } face && face.Has(codepoint))
        {
            index = face.IndexOf(codepoint);
            return face;
        }
        var main = Main(exact);
        if (main is null) return Glyph(codepoint, size, out index, out zoom);
        index = main.IndexOf(codepoint);
        return main;
    }

    private FontFace? Main(int exact)
    {
        var atlas = AtlasFor(Key(0, exact), 0, exact);
        if (atlas.Face is null && !atlas.Failed) Build(Key(0, exact));
        return atlas.Face;
    }

    private static long Key(int font, int size) => ((long)(font + 1) << 32) | (uint)size;

    private Atlas AtlasFor(long key, int font, int size)
    {
        if (_atlases.TryGetValue(key, out var atlas)) return atlas;
        atlas = new Atlas();
        if (font == 0)
        {
            foreach (var cp in FontFace.Codepoints())
            {
                if (atlas.Wanted.Add(cp)) atlas.Codepoints.Add(cp);
            }
        }
        _atlases[key] = atlas;
        return atlas;
    }

    private void Build(long key)
    {
        var atlas = _atlases[key];
        var font = (int)(key >> 32) - 1;
        var size = (int)(key & 0xFFFFFFFF);
        var (load, shift) = _metrics.Placement(font, size);
        var path = _metrics.Files[font]!;
        var codepoints = atlas.Codepoints.ToArray();
        // A few tall glyphs make raylib warn about their size; they are drawn fine.
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        var loaded = RL.LoadFontEx(path, load, codepoints, codepoints.Length);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        if (loaded.Texture.Id == 0 || loaded.GlyphCount == 0)
        {
            atlas.Failed = true;
            _log.Warning($"Font {path} could not be loaded at {load} px: its characters are drawn as a replacement mark.");
            if (font == 0) _mainBroken = true;
            return;
        }
        if (_mipmaps)
        {
            RL.GenTextureMipmaps(ref loaded.Texture);
            RL.SetTextureFilter(loaded.Texture, TextureFilter.Trilinear);
        }
        else
        {
            RL.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
        }
        if (atlas.Face is { } old)
        {
            // Glyphs already batched from the old atlas must reach the screen before its texture goes.
            Rlgl.DrawRenderBatchActive();
            RL.UnloadFont(old.Font);
        }
        atlas.Face = new FontFace(loaded, load, owned: true, shift);
    }

    public void Dispose()
    {
        foreach (var a in _atlases.Values)
        {
            if (a.Face is { Owned: true } f) RL.UnloadFont(f.Font);
        }
        _atlases.Clear();
    }
}
