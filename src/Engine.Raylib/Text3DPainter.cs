namespace Engine.Raylib;

using System.Numerics;
using Engine.Diagnostics;
using Engine.Rendering;
using Raylib_cs;

/// <summary>
/// Draws <see cref="Text3DItem"/>s as glyph quads in the 3D view, square to the camera, from large fonts
/// with mipmaps so that near and far text stay smooth. Glyphs are placed by the engine's
/// <see cref="FontMetrics"/> at the loaded size and scaled to the item's world height, shrunk by
/// <see cref="Text3DFit"/> where the item limits its share of the view.
/// </summary>
internal sealed unsafe class Text3DPainter : IDisposable
{
    private const int LoadSize = 64;

    private readonly List<TextLine> _lines = new(4);
    private readonly Func<int, float> _advance = FontMetrics.Default.AdvanceFunction(LoadSize);
    private readonly GlyphAtlases _atlases;

    public Text3DPainter(LogBook log) => _atlases = new GlyphAtlases(log, mipmaps: true);

    /// <summary>
    /// Draws one item with the camera's right and up axes (engine world); call inside the 3D mode, and <see cref="Flush"/> after the last of a run.
    /// </summary>
    public void Draw(in Text3DItem item, in CameraItem camera, Vector3 right, Vector3 up, float viewportWidth, float viewportHeight)
    {
        var text = item.Text;
        TextLayout.Break(text, _advance, false, float.MaxValue, _lines);
        if (_lines.Count == 0) return;
        _atlases.Prepare(text, 0, text.Length, LoadSize);
        var blockWidth = 0f;
        foreach (var l in _lines) blockWidth = Math.Max(blockWidth, l.Width);
        var box = new Rect(0, 0, blockWidth, FontMetrics.BlockHeight(LoadSize, _lines.Count));
        var height = Text3DFit.Height(item, blockWidth / LoadSize, box.Height / LoadSize, camera, viewportWidth, viewportHeight);
        var k = height / LoadSize;
        // Pixel (x, y) of the text block, y downwards, lands at origin + right·x·k − up·y·k.
        var anchorX = (int)item.Alignment % 3 * 0.5f * blockWidth;
        var anchorY = (int)item.Alignment / 3 * 0.5f * box.Height;
        var origin = item.Position - right * (anchorX * k) + up * (anchorY * k);
        var tint = Colors.ToRaylib(item.Color);

        Rlgl.DisableBackfaceCulling();
        if (item.Plate.A > 0f) Plate(item, origin, right, up, k, box);
        FontFace? bound = null;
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
                if (c != ' ' && c != '\t' && c != '\r' && !FontMetrics.IsInvisible(cp))
                {
                    var face = _atlases.Glyph(cp, LoadSize, out var g, out var zoom);
                    if (!ReferenceEquals(face, bound))
                    {
                        // Quads of one texture at a time: a glyph from another font's atlas begins a new run.
                        if (bound is not null) Rlgl.End();
                        bound = face;
                        Rlgl.SetTexture(face.Font.Texture.Id);
                        Rlgl.Begin(DrawMode.Quads);
                        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
                    }
                    var font = face.Font;
                    var pad = font.GlyphPadding;
                    var scale = face.Scale * zoom;
                    float atlasW = font.Texture.Width, atlasH = font.Texture.Height;
                    var r = face.Rec(g);
                    float gx = x + (face.OffsetX(g) - pad) * scale, gy = y + (face.OffsetY(g) - pad) * scale;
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
        if (bound is not null) Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>The backing quad, a hair behind the glyphs so that they win the depth test over it.</summary>
    private static void Plate(in Text3DItem item, Vector3 origin, Vector3 right, Vector3 up, float k, Rect box)
    {
        var mx = Text3DItem.PlateMarginX * LoadSize;
        var my = Text3DItem.PlateMarginY * LoadSize;
        var behind = origin + Vector3.Normalize(Vector3.Cross(right, up)) * (0.02f * item.Height);
        var c = Colors.ToRaylib(item.Plate);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Corner(behind, right, up, k, -mx, -my, 0, 0);
        Corner(behind, right, up, k, -mx, box.Height + my, 0, 1);
        Corner(behind, right, up, k, box.Width + mx, box.Height + my, 1, 1);
        Corner(behind, right, up, k, box.Width + mx, -my, 1, 0);
        Rlgl.End();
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

    public void Dispose() => _atlases.Dispose();
}
