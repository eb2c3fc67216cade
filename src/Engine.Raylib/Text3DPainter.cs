namespace Engine.Raylib;

using System.Numerics;
using Engine.Diagnostics;
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

/// <summary>
/// Draws <see cref="Text3DItem"/>s as glyph quads in the 3D view, square to the camera, from one
/// large font with mipmaps so that near and far text stay smooth. Glyphs are placed by the
/// engine's <see cref="FontMetrics"/> at the loaded size and scaled to the item's world height.
/// </summary>
internal sealed unsafe class Text3DPainter : IDisposable
{
    private const int LoadSize = 64;
    private static readonly string FontFile = Path.Combine(AppContext.BaseDirectory, FontMetrics.DefaultFontFile);

    private readonly List<TextLine> _lines = new(4);
    private readonly Func<int, float> _advance = FontMetrics.Default.AdvanceFunction(LoadSize);
    private readonly FontFace _face;

    public Text3DPainter(LogBook log)
    {
        Font font = default;
        if (File.Exists(FontFile))
        {
            var codepoints = FontFace.Codepoints();
            RL.SetTraceLogLevel(TraceLogLevel.Error);
            font = RL.LoadFontEx(FontFile, LoadSize, codepoints, codepoints.Length);
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        var owned = font.Texture.Id != 0 && font.GlyphCount > 0;
        if (owned)
        {
            RL.GenTextureMipmaps(ref font.Texture);
            RL.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        }
        else
        {
            log.Warning($"Font {FontFile} could not be loaded: 3D text uses raylib's default font.");
            font = RL.GetFontDefault();
        }
        _face = new FontFace(font, LoadSize, owned);
    }

    /// <summary>Draws one item with the camera's right and up axes (engine world); call inside the 3D mode, and <see cref="Flush"/> after the last of a run.</summary>
    public void Draw(in Text3DItem item, Vector3 right, Vector3 up)
    {
        var text = item.Text;
        TextLayout.Break(text, _advance, false, float.MaxValue, _lines);
        if (_lines.Count == 0) return;
        var k = item.Height / LoadSize;
        var blockWidth = 0f;
        foreach (var l in _lines) blockWidth = Math.Max(blockWidth, l.Width);
        var box = new Rect(0, 0, blockWidth, FontMetrics.BlockHeight(LoadSize, _lines.Count));
        var font = _face.Font;
        var pad = font.GlyphPadding;
        var scale = _face.Scale;
        float atlasW = font.Texture.Width, atlasH = font.Texture.Height;
        // Pixel (x, y) of the text block, y downwards, lands at origin + right·x·k − up·y·k.
        var anchorX = (int)item.Alignment % 3 * 0.5f * blockWidth;
        var anchorY = (int)item.Alignment / 3 * 0.5f * box.Height;
        var origin = item.Position - right * (anchorX * k) + up * (anchorY * k);
        var tint = Colors.ToRaylib(item.Color);

        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (var li = 0; li < _lines.Count; li++)
        {
            var line = _lines[li];
            var x = TextLayout.LineLeft(item.Alignment, box, line.Width);
            var y = li * FontMetrics.LineAdvance(LoadSize);
            var end = line.Start + line.Length;
            for (var i = line.Start; i < end; i++)
            {
                var c = text[i];
                int cp = c;
                if (char.IsHighSurrogate(c) && i + 1 < end && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(c, text[++i]);
                if (c != ' ' && c != '\t' && c != '\r')
                {
                    var g = _face.IndexOf(cp);
                    var r = font.Recs[g];
                    var glyph = font.Glyphs[g];
                    float gx = x + (glyph.OffsetX - pad) * scale, gy = y + (glyph.OffsetY - pad) * scale;
                    float gw = (r.Width + 2 * pad) * scale, gh = (r.Height + 2 * pad) * scale;
                    float u0 = (r.X - pad) / atlasW, v0 = (r.Y - pad) / atlasH;
                    float u1 = (r.X + r.Width + pad) / atlasW, v1 = (r.Y + r.Height + pad) / atlasH;
                    Corner(origin, right, up, k, gx, gy, u0, v0);
                    Corner(origin, right, up, k, gx, gy + gh, u0, v1);
                    Corner(origin, right, up, k, gx + gw, gy + gh, u1, v1);
                    Corner(origin, right, up, k, gx + gw, gy, u1, v0);
                }
                x += _advance(cp);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Draws the labels given since the last call, before any mesh after them, with their depth state; one batch for a
    /// run of labels costs the software renderer one draw instead of one each.
    /// </summary>
    public void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Corner(Vector3 origin, Vector3 right, Vector3 up, float k, float x, float y, float u, float v)
    {
        var p = Handedness.ToRaylib(origin + right * (x * k) - up * (y * k));
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public void Dispose()
    {
        if (_face.Owned) RL.UnloadFont(_face.Font);
    }
}
