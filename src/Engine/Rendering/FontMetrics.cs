namespace Engine.Rendering;

using StbTrueTypeSharp;

/// <summary>
/// Glyph advances of the game's TTF font at whole pixel sizes, the same with and without a window:
/// the GUI measures with them and the desktop host places glyphs by them, so both break lines alike.
/// An advance is the font's advance at that pixel height, truncated to whole pixels (sizes above
/// <see cref="MaxExactSize"/> scale the advances of that size). Without the font file, every
/// glyph advances 0.55 of the size.
/// </summary>
public sealed unsafe class FontMetrics
{
    public const int MaxExactSize = 96;
    public const int LineGap = 2;
    public const string DefaultFontFile = "assets/fonts/DejaVuSans.ttf";

    private readonly StbTrueType.stbtt_fontinfo? _font;
    private readonly byte[]? _data;
    private readonly Dictionary<long, float> _advances = new();
    private readonly Dictionary<int, Func<int, float>> _bySize = new();

    private FontMetrics(byte[]? data)
    {
        if (data is null) return;
        _data = data;
        _font = new StbTrueType.stbtt_fontinfo();
        fixed (byte* p = data)
        {
            if (StbTrueType.stbtt_InitFont(_font, p, 0) == 0) _font = null;
        }
    }

    public bool HasFont => _font is not null;

    /// <summary>The metrics of the font at <paramref name="path"/>, or the fallback when it cannot be read.</summary>
    public static FontMetrics Load(string? path) =>
        new(path is not null && File.Exists(path) ? File.ReadAllBytes(path) : null);

    private static FontMetrics? _default;

    /// <summary>The game's font beside the executable.</summary>
    public static FontMetrics Default => _default ??= Load(Path.Combine(AppContext.BaseDirectory, DefaultFontFile));

    /// <summary>Pixels between the tops of two lines of this size.</summary>
    public static float LineAdvance(int size) => size + LineGap;

    /// <summary>Height of a block of <paramref name="lines"/> lines (at least one).</summary>
    public static float BlockHeight(int size, int lines) => size + (Math.Max(lines, 1) - 1) * LineAdvance(size);

    public float Advance(int codepoint, int size)
    {
        size = Math.Max(size, 1);
        if (_font is null) return MathF.Floor(size * 0.55f);
        var exact = Math.Min(size, MaxExactSize);
        var key = ((long)exact << 32) | (uint)codepoint;
        if (!_advances.TryGetValue(key, out var a))
        {
            a = Measure(codepoint, exact);
            _advances[key] = a;
        }
        return size <= MaxExactSize ? a : a * size / MaxExactSize;
    }

    /// <summary>A cached advance function for one size, for layout loops that must not allocate.</summary>
    public Func<int, float> AdvanceFunction(int size) =>
        _bySize.TryGetValue(size, out var f) ? f : MakeAdvanceFunction(size);

    // Apart, because a lambda capturing the parameter would allocate its closure on every call.
    private Func<int, float> MakeAdvanceFunction(int size)
    {
        Func<int, float> f = cp => Advance(cp, size);
        _bySize[size] = f;
        return f;
    }

    public float Width(string text, int size) => Width(text.AsSpan(), size);

    /// <summary>The width of the widest line of <paramref name="text"/>; a span measures part of a string without copying it.</summary>
    public float Width(ReadOnlySpan<char> text, int size)
    {
        var f = AdvanceFunction(size);
        float w = 0, best = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\n')
            {
                best = MathF.Max(best, w);
                w = 0;
                continue;
            }
            if (c == '\r') continue;
            int cp = c;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(c, text[++i]);
            w += f(cp);
        }
        return MathF.Max(best, w);
    }

    private float Measure(int codepoint, int size)
    {
        fixed (byte* p = _data)
        {
            _font!.data = p;
            var scale = StbTrueType.stbtt_ScaleForPixelHeight(_font, size);
            int advance, bearing;
            var glyph = StbTrueType.stbtt_FindGlyphIndex(_font, codepoint);
            if (glyph == 0 && codepoint != '?') glyph = StbTrueType.stbtt_FindGlyphIndex(_font, '?');
            StbTrueType.stbtt_GetGlyphHMetrics(_font, glyph, &advance, &bearing);
            return (int)(advance * scale);
        }
    }
}
