/*
 * Draws overlay items as text, one glyph at a time, with a font face chosen by pixel size. Draw
 * breaks the text into lines, places the block and each line in the item's rectangle, then walks
 * the characters. Face supplies the cached face, loading it on first use, so drawing can itself
 * load a font. Once the font file proves missing or unreadable, new sizes use raylib's default
 * font.
 */
namespace Engine.Raylib;

using Engine.Diagnostics;
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

/// <summary>
/// Draws overlay text. Lines are broken and glyphs placed by the engine's <see cref="FontMetrics"/>,
/// so the GUI's measurements hold on screen. A font is loaded for every pixel size in use (up to
/// <see cref="FontMetrics.MaxExactSize"/>), so glyphs land on whole pixels and stay sharp.
/// </summary>
internal sealed class TextPainter : IDisposable
{
    private static readonly string FontFile = Path.Combine(AppContext.BaseDirectory, FontMetrics.DefaultFontFile);

    private readonly Dictionary<int, FontFace> _faces = new();
    /// <summary>
    /// Scratch list that each Draw call hands to the line breaker, which saves allocating a new one
    /// per item.
    /// </summary>
    private readonly List<TextLine> _lines = new(16);
    private readonly LogBook _log;
    private readonly int[] _codepoints = FontFace.Codepoints();
    /// <summary>
    /// Null means no usable font file; Face then picks raylib's default font.
    /// </summary>
    private string? _path;

    public TextPainter(LogBook log)
    {
        _log = log;
        if (File.Exists(FontFile)) _path = FontFile;
        else log.Warning($"Font {FontFile} is missing: text falls back to raylib's default font, which has no Cyrillic.");
    }

    public void Draw(in OverlayItem o)
    {
        var text = o.Text;
        if (string.IsNullOrEmpty(text)) return;
        // A size of zero or less becomes 16, and 5000 becomes 1024.
        var size = Math.Clamp(o.FontSize > 0 ? o.FontSize : 16, 1, 1024);
        var face = Face(size);
        var advance = FontMetrics.Default.AdvanceFunction(size);
        TextLayout.Break(text, advance, o.WordWrap, o.Rect.Width, _lines);
        var lineAdvance = FontMetrics.LineAdvance(size);
        var top = MathF.Round(TextLayout.BlockTop(o.Alignment, o.Rect, FontMetrics.BlockHeight(size, _lines.Count)));
        var tint = Colors.ToRaylib(o.Color);
        for (var l = 0; l < _lines.Count; l++)
        {
            var line = _lines[l];
            var x = MathF.Round(TextLayout.LineLeft(o.Alignment, o.Rect, line.Width));
            var y = top + l * lineAdvance;
            var end = line.Start + line.Length;
            for (var i = line.Start; i < end; i++)
            {
                var c = text[i];
                if (c == '\r') continue;
                int cp = c;
                // A surrogate pair is one glyph: ++i consumes its second half. The check against
                // end keeps the pair within this line.
                if (char.IsHighSurrogate(c) && i + 1 < end && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(c, text[++i]);
                if (c != ' ' && c != '\t') face.DrawGlyph(face.IndexOf(cp), x, y, tint);
                x += advance(cp);
            }
        }
    }

    private FontFace Face(int size)
    {
        if (_faces.TryGetValue(size, out var face)) return face;
        if (_path is not null && size > FontMetrics.MaxExactSize)
        {
            // Larger sizes borrow the font loaded at the largest exact size. The face is not
            // owned, because the entry for that size already unloads it.
            face = new FontFace(Face(FontMetrics.MaxExactSize).Font, size, owned: false);
        }
        else if (_path is not null)
        {
            // A few tall Cyrillic letters make raylib warn about their size; they are drawn fine.
            RL.SetTraceLogLevel(TraceLogLevel.Error);
            var font = RL.LoadFontEx(_path, size, _codepoints, _codepoints.Length);
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            if (font.Texture.Id == 0 || font.GlyphCount == 0)
            {
                _log.Warning($"Font {_path} could not be loaded: text falls back to raylib's default font.");
                // Clearing the path before the retry sends it to the default font branch, which
                // ends the recursion and keeps later sizes from trying the file again.
                _path = null;
                return Face(size);
            }
            RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            face = new FontFace(font, size, owned: true);
        }
        else
        {
            face = new FontFace(RL.GetFontDefault(), size, owned: false);
        }
        _faces[size] = face;
        return face;
    }

    public void Dispose()
    {
        foreach (var f in _faces.Values)
        {
            // Borrowed faces are skipped: their font is either raylib's own or unloaded through
            // another entry.
            if (f.Owned) RL.UnloadFont(f.Font);
        }
        _faces.Clear();
    }
}
