namespace Engine.Raylib;

using Engine.Diagnostics;
using Engine.Rendering;

/// <summary>
/// Draws overlay text. Lines are broken and glyphs placed by the engine's <see cref="FontMetrics"/>,
/// so the GUI's measurements hold on screen. A font is loaded for every pixel size in use (up to
/// <see cref="FontMetrics.MaxExactSize"/>), so glyphs land on whole pixels and stay sharp; characters the
/// main font lacks come from the fallback fonts, loaded as they appear.
/// </summary>
internal sealed class TextPainter : IDisposable
{
    private readonly List<TextLine> _lines = new(16);
    private readonly GlyphAtlases _atlases;

    public TextPainter(LogBook log) => _atlases = new GlyphAtlases(log, mipmaps: false);

    public void Draw(in OverlayItem o)
    {
        var text = o.Text;
        if (string.IsNullOrEmpty(text)) return;
        var size = Math.Clamp(o.FontSize > 0 ? o.FontSize : 16, 1, 1024);
        var advance = FontMetrics.Default.AdvanceFunction(size);
        TextLayout.Break(text, advance, o.WordWrap, o.Rect.Width, _lines);
        var lineAdvance = FontMetrics.LineAdvance(size);
        var top = MathF.Round(TextLayout.BlockTop(o.Alignment, o.Rect, FontMetrics.BlockHeight(size, _lines.Count)));
        var tint = Colors.ToRaylib(o.Color);
        _atlases.Prepare(text, 0, text.Length, size);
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
                if (char.IsHighSurrogate(c) && i + 1 < end && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(c, text[++i]);
                if (c != ' ' && c != '\t' && !FontMetrics.IsInvisible(cp))
                {
                    var face = _atlases.Glyph(cp, size, out var index, out var zoom);
                    face.DrawGlyph(index, x, y, tint, zoom);
                }
                x += advance(cp);
            }
        }
    }

    public void Dispose() => _atlases.Dispose();
}
