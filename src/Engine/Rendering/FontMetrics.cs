namespace Engine.Rendering;

using StbTrueTypeSharp;

/// <summary>
/// Glyph advances of the game's TTF font at whole pixel sizes, the same with and without a window:
/// the GUI measures with them and the desktop host places glyphs by them, so both break lines alike.
/// An advance is the font's advance at that pixel height, truncated to whole pixels (sizes above
/// <see cref="MaxExactSize"/> scale the advances of that size). Without the font file, every
/// glyph advances 0.55 of the size.
/// A character the main font lacks comes from the first fallback font that has it (<see cref="FallbackFontFiles"/>),
/// scaled to the main font's em and set on its baseline; a fallback file is read only when such a character
/// first appears. A character no font has is drawn as the main font's <see cref="Replacement"/>.
/// </summary>
public sealed unsafe class FontMetrics
{
    public const int MaxExactSize = 96;
    public const int LineGap = 2;
    public const string DefaultFontFile = "assets/fonts/DejaVuSans.ttf";
    /// <summary>Drawn where no font has the character.</summary>
    public const int Replacement = 0xFFFD;
    /// <summary><see cref="FontOf"/> for a character that no font has.</summary>
    public const int NoFont = -1;

    /// <summary>Tried in turn for what the main font lacks: symbols, arrows and dingbats, then maths, then emoji.</summary>
    public static readonly string[] FallbackFontFiles =
    {
        "assets/fonts/NotoSansSymbols2-Regular.ttf",
        "assets/fonts/NotoSansSymbols-Regular.ttf",
        "assets/fonts/NotoSansMath-Regular.ttf",
        "assets/fonts/unifont_upper.otf",
    };

    private readonly Face?[] _faces;
    private readonly string?[] _paths;
    private readonly bool[] _tried;
    private readonly Dictionary<long, float> _advances = new();
    private readonly Dictionary<int, Func<int, float>> _bySize = new();
    private readonly Dictionary<int, int> _fontOf = new();

    /// <summary>One loaded font file and its vertical metrics.</summary>
    private sealed class Face
    {
        public readonly byte[] Data;
        public readonly StbTrueType.stbtt_fontinfo Info = new();
        public int Ascent, Descent, UnitsPerEm;

        public Face(byte[] data) => Data = data;
    }

    private FontMetrics(string? main, IReadOnlyList<string> fallbacks)
    {
        _paths = new string?[1 + fallbacks.Count];
        _paths[0] = main;
        for (var i = 0; i < fallbacks.Count; i++) _paths[i + 1] = fallbacks[i];
        _faces = new Face?[_paths.Length];
        _tried = new bool[_paths.Length];
        FaceAt(0);
    }

    public bool HasFont => _faces[0] is not null;

    /// <summary>The font files in the order they are tried; <see cref="FontOf"/> indexes this.</summary>
    public IReadOnlyList<string?> Files => _paths;

    /// <summary>The metrics of the font at <paramref name="path"/>, or the fallback when it cannot be read; fallback fonts are tried in turn.</summary>
    public static FontMetrics Load(string? path, params string[] fallbacks) => new(path, fallbacks);

    private static FontMetrics? _default;

    /// <summary>The game's fonts beside the executable.</summary>
    public static FontMetrics Default => _default ??= Load(Path.Combine(AppContext.BaseDirectory, DefaultFontFile),
        FallbackFontFiles.Select(f => Path.Combine(AppContext.BaseDirectory, f)).ToArray());

    /// <summary>Pixels between the tops of two lines of this size.</summary>
    public static float LineAdvance(int size) => size + LineGap;

    /// <summary>Height of a block of <paramref name="lines"/> lines (at least one).</summary>
    public static float BlockHeight(int size, int lines) => size + (Math.Max(lines, 1) - 1) * LineAdvance(size);

    /// <summary>Characters that shape others (joiners, variation selectors, tags) and take no room of their own: drawn as nothing.</summary>
    public static bool IsInvisible(int codepoint) => codepoint is
        0x00AD or (>= 0x200B and <= 0x200F) or (>= 0x2060 and <= 0x2064) or (>= 0xFE00 and <= 0xFE0F) or 0xFEFF
        or (>= 0xE0000 and <= 0xE007F) or (>= 0xE0100 and <= 0xE01EF);

    /// <summary>Which of <see cref="Files"/> draws the character, or <see cref="NoFont"/>.</summary>
    public int FontOf(int codepoint)
    {
        if (codepoint < 0x20) return 0;
        if (_fontOf.TryGetValue(codepoint, out var k)) return k;
        k = NoFont;
        for (var i = 0; i < _faces.Length && k == NoFont; i++)
        {
            if (FaceAt(i) is { } f && Glyph(f, codepoint) != 0) k = i;
        }
        _fontOf[codepoint] = k;
        return k;
    }

    /// <summary>Whether the character is drawn as itself (or is one that shows as nothing); without any font every character counts as shown.</summary>
    public bool CanShow(int codepoint) =>
        !HasFont || codepoint < 0x20 || IsInvisible(codepoint) || FontOf(codepoint) != NoFont;

    /// <summary>Whether every character of the text is drawn as itself.</summary>
    public bool CanShow(string text)
    {
        foreach (var r in text.EnumerateRunes())
        {
            if (!CanShow(r.Value)) return false;
        }
        return true;
    }

    /// <summary>
    /// The pixel height font <paramref name="font"/> is loaded at so that its em matches the main font's at
    /// <paramref name="size"/> (at most <see cref="MaxExactSize"/>), and how far down its baseline must move to sit on the main font's.
    /// </summary>
    public (int LoadSize, float BaselineShift) Placement(int font, int size)
    {
        size = Math.Clamp(size, 1, MaxExactSize);
        if (font <= 0 || FaceAt(font) is not { } f || FaceAt(0) is not { } main) return (size, 0f);
        var em = (float)size / (main.Ascent - main.Descent) * main.UnitsPerEm;
        var load = Math.Max(1, (int)MathF.Round(em * (f.Ascent - f.Descent) / f.UnitsPerEm));
        // raylib puts a glyph's baseline at the truncated ascent of its own font at its size.
        var mainBase = (int)(main.Ascent * ((float)size / (main.Ascent - main.Descent)));
        var ownBase = (int)(f.Ascent * ((float)load / (f.Ascent - f.Descent)));
        return (load, mainBase - ownBase);
    }

    public float Advance(int codepoint, int size)
    {
        size = Math.Max(size, 1);
        if (_faces[0] is null) return MathF.Floor(size * 0.55f);
        if (IsInvisible(codepoint)) return 0f;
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

    private Face? FaceAt(int i)
    {
        if (_tried[i]) return _faces[i];
        _tried[i] = true;
        if (_paths[i] is not { } path || !File.Exists(path)) return null;
        var f = new Face(File.ReadAllBytes(path));
        fixed (byte* p = f.Data)
        {
            if (StbTrueType.stbtt_InitFont(f.Info, p, 0) == 0) return null;
            int ascent, descent, gap;
            StbTrueType.stbtt_GetFontVMetrics(f.Info, &ascent, &descent, &gap);
            f.Ascent = ascent;
            f.Descent = descent;
            f.UnitsPerEm = (int)MathF.Round(1f / StbTrueType.stbtt_ScaleForMappingEmToPixels(f.Info, 1f));
        }
        if (f.Ascent - f.Descent <= 0) return null;
        return _faces[i] = f;
    }

    private static int Glyph(Face f, int codepoint)
    {
        fixed (byte* p = f.Data)
        {
            f.Info.data = p;
            return StbTrueType.stbtt_FindGlyphIndex(f.Info, codepoint);
        }
    }

    private float Measure(int codepoint, int size)
    {
        var k = FontOf(codepoint);
        if (k == NoFont)
        {
            k = 0;
            codepoint = Glyph(_faces[0]!, Replacement) != 0 ? Replacement : '?';
        }
        var f = _faces[k]!;
        var load = Placement(k, size).LoadSize;
        fixed (byte* p = f.Data)
        {
            f.Info.data = p;
            var scale = StbTrueType.stbtt_ScaleForPixelHeight(f.Info, load);
            int advance, bearing;
            StbTrueType.stbtt_GetGlyphHMetrics(f.Info, StbTrueType.stbtt_FindGlyphIndex(f.Info, codepoint), &advance, &bearing);
            return (int)(advance * scale);
        }
    }
}
