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
internal sealed unsafe class GlyphAtlases : IDisposable
{
    private readonly FontMetrics _metrics = FontMetrics.Default;
    private readonly LogBook _log;
    private readonly bool _mipmaps;
    private readonly Dictionary<long, Atlas> _atlases = new();
    private readonly FontFace _builtIn = new(RL.GetFontDefault(), 10, owned: false);
    private bool _mainBroken;
    private readonly Dictionary<string, byte[]> _files = new();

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
        var main = Main(exact);
        // Most texts bring nothing new: only a character the main atlas lacks looks further.
        var grown = 0L;
        List<long>? more = null;
        for (var i = start; i < end; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < end && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(text[i], text[++i]);
            if (cp <= ' ' || (main is not null && main.Has(cp)) || FontMetrics.IsInvisible(cp)) continue;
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
        var main = Main(exact);
        if (main is null) return Glyph(codepoint, size, out index, out zoom);
        if (main.TryIndex(codepoint, out index)) return main;
        var font = _metrics.FontOf(codepoint);
        if (font > 0 && _atlases.TryGetValue(Key(font, exact), out var atlas) && atlas.Face is { } face && face.TryIndex(codepoint, out index)) return face;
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
        var loaded = LoadFont(Data(path), load, codepoints);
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

    private byte[] Data(string path)
    {
        if (!_files.TryGetValue(path, out var data))
        {
            data = File.Exists(path) ? File.ReadAllBytes(path) : Array.Empty<byte>();
            _files[path] = data;
        }
        return data;
    }

    /// <summary>
    /// A raylib font of these characters at <paramref name="size"/> pixels, as LoadFontEx makes it but packed here: raylib
    /// guesses its atlas from the pixel size, and glyphs as wide and tall as an emoji's overflow the guess and go missing.
    /// </summary>
    private static Font LoadFont(byte[] data, int size, int[] codepoints)
    {
        if (data.Length == 0 || codepoints.Length == 0) return default;
        const int Pad = 4;
        var n = codepoints.Length;
        GlyphInfo* glyphs;
        // A few tall glyphs make raylib warn about their size; they are drawn fine.
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
        {
            glyphs = RL.LoadFontData(d, data.Length, size, cps, n, FontType.Default);
        }
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        if (glyphs == null) return default;
        // Shelves of glyphs, tallest first, in a square-ish atlas as wide as a power of two.
        var order = new int[n];
        long area = 0;
        var widest = 1;
        for (var i = 0; i < n; i++)
        {
            order[i] = i;
            area += (long)(glyphs[i].Image.Width + 2 * Pad) * (glyphs[i].Image.Height + 2 * Pad);
            widest = Math.Max(widest, glyphs[i].Image.Width + 2 * Pad);
        }
        Array.Sort(order, (a, b) => glyphs[b].Image.Height.CompareTo(glyphs[a].Image.Height));
        var width = 64;
        while (width < widest || (long)width * width < area * 5 / 4) width *= 2;
        var recs = (Rectangle*)RL.MemAlloc((uint)(n * sizeof(Rectangle)));
        int x = 0, y = 0, shelf = 0;
        foreach (var i in order)
        {
            int w = glyphs[i].Image.Width, h = glyphs[i].Image.Height;
            if (x + w + 2 * Pad > width)
            {
                x = 0;
                y += shelf;
                shelf = 0;
            }
            recs[i] = new Rectangle(x + Pad, y + Pad, w, h);
            x += w + 2 * Pad;
            shelf = Math.Max(shelf, h + 2 * Pad);
        }
        var height = 1;
        while (height < y + shelf) height *= 2;
        // White with the glyph's coverage as alpha, as raylib's own atlas is.
        var pixels = new byte[width * height * 2];
        for (var p = 0; p < pixels.Length; p += 2) pixels[p] = 255;
        for (var i = 0; i < n; i++)
        {
            var img = glyphs[i].Image;
            if (img.Data == null || img.Format != PixelFormat.UncompressedGrayscale) continue;
            var src = (byte*)img.Data;
            int left = (int)recs[i].X, top = (int)recs[i].Y;
            for (var row = 0; row < img.Height; row++)
            {
                for (var col = 0; col < img.Width; col++) pixels[((top + row) * width + left + col) * 2 + 1] = src[row * img.Width + col];
            }
        }
        Texture2D texture;
        fixed (byte* px = pixels)
        {
            var atlas = new Image { Data = px, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            texture = RL.LoadTextureFromImage(atlas);
        }
        return new Font { BaseSize = size, GlyphCount = n, GlyphPadding = Pad, Texture = texture, Recs = recs, Glyphs = glyphs };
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
