namespace Engine.Raylib;

using Raylib_cs;
using RL = Raylib_cs.Raylib;

/// <summary>
/// A raylib font at one pixel size, its glyphs looked up without raylib's linear search. Where the
/// pen goes is not its business: glyphs are placed by <see cref="Engine.Rendering.FontMetrics"/>.
/// </summary>
internal sealed unsafe class FontFace
{
    private readonly Dictionary<int, int> _index;
    private readonly int _fallback;
    private readonly Rectangle[] _recs;
    private readonly float[] _offsetX;
    private readonly float[] _offsetY;

    /// <summary>The characters the game's main font is loaded with at first: Latin, Latin-1, Cyrillic and typographic punctuation; others are added as they appear.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (var c = 0xA0; c <= 0xFF; c++) list.Add(c);
        for (var c = 0x400; c <= 0x4FF; c++) list.Add(c);
        list.AddRange(new[] { 0x2018, 0x2019, 0x201C, 0x201D, 0x2013, 0x2014, 0x2026, 0x2022, 0x2116, 0x20AC, Engine.Rendering.FontMetrics.Replacement });
        return list.ToArray();
    }

    /// <param name="baselineShift">Pixels (at the font's size) its glyphs move down to sit on the main font's baseline.</param>
    public FontFace(Font font, float size, bool owned, float baselineShift = 0f)
    {
        Font = font;
        Owned = owned;
        Scale = size / font.BaseSize;
        var n = font.GlyphCount;
        _index = new Dictionary<int, int>(n);
        _recs = new Rectangle[n];
        _offsetX = new float[n];
        _offsetY = new float[n];
        for (var i = 0; i < n; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            _index.TryAdd(g.Value, i);
            _recs[i] = r;
            _offsetX[i] = g.OffsetX;
            _offsetY[i] = g.OffsetY + baselineShift;
        }
        _fallback = _index.TryGetValue(Engine.Rendering.FontMetrics.Replacement, out var q) || _index.TryGetValue('?', out q) ? q : 0;
    }

    public Font Font { get; }
    public float Scale { get; }
    public bool Owned { get; }

    public bool Has(int codepoint) => _index.ContainsKey(codepoint);

    public bool TryIndex(int codepoint, out int index) => _index.TryGetValue(codepoint, out index);

    public int IndexOf(int codepoint) => _index.TryGetValue(codepoint, out var i) ? i : _fallback;

    public Rectangle Rec(int index) => _recs[index];

    public float OffsetX(int index) => _offsetX[index];

    public float OffsetY(int index) => _offsetY[index];

    /// <summary>The glyph as raylib's DrawTextCodepoint draws it, from a known index; <paramref name="zoom"/> scales it beyond the loaded size.</summary>
    public void DrawGlyph(int index, float x, float y, Color tint, float zoom = 1f)
    {
        var pad = Font.GlyphPadding;
        var r = _recs[index];
        var scale = Scale * zoom;
        var src = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        var dst = new Rectangle(x + (_offsetX[index] - pad) * scale, y + (_offsetY[index] - pad) * scale,
            (r.Width + 2 * pad) * scale, (r.Height + 2 * pad) * scale);
        RL.DrawTexturePro(Font.Texture, src, dst, System.Numerics.Vector2.Zero, 0f, tint);
    }
}
