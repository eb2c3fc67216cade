namespace Game.Gui;

using Engine.Gui;

/// <summary>
/// The shared skin's pictures, painted in code: rounded, lightly shaded buttons in three states,
/// a translucent dark box, the scrollbar track and thumb, the text-field frame. All are dark enough
/// for white text and keep their look when stretched.
/// </summary>
public static class SkinArt
{
    public static readonly string[] TextureNames = { "button_normal", "button_hover", "button_active", "box", "vslider", "thumb", "text" };

    public static Texture Make(string name) => name switch
    {
        "button_normal" => Panel(name, 256, 96, 14, new Color(0.24f, 0.36f, 0.56f, 0.94f), new Color(0.14f, 0.22f, 0.38f, 0.94f), new Color(0.55f, 0.7f, 0.92f, 0.9f)),
        "button_hover" => Panel(name, 256, 96, 14, new Color(0.3f, 0.45f, 0.68f, 0.96f), new Color(0.18f, 0.28f, 0.47f, 0.96f), new Color(0.7f, 0.82f, 1f, 0.95f)),
        "button_active" => Panel(name, 256, 96, 14, new Color(0.62f, 0.3f, 0.08f, 0.96f), new Color(0.42f, 0.17f, 0.03f, 0.96f), new Color(1f, 0.62f, 0.3f, 0.95f)),
        "box" => Panel(name, 128, 128, 12, new Color(0.05f, 0.07f, 0.11f, 0.72f), new Color(0.02f, 0.03f, 0.06f, 0.78f), new Color(1f, 1f, 1f, 0.16f)),
        "vslider" => Panel(name, 10, 40, 4, new Color(0f, 0f, 0f, 0.42f), new Color(0f, 0f, 0f, 0.5f), new Color(1f, 1f, 1f, 0.12f)),
        "thumb" => Panel(name, 9, 24, 3, new Color(0.86f, 0.89f, 0.95f, 0.95f), new Color(0.66f, 0.7f, 0.8f, 0.95f), new Color(1f, 1f, 1f, 1f)),
        "text" => Panel(name, 32, 32, 4, new Color(0.03f, 0.05f, 0.09f, 0.82f), new Color(0.06f, 0.08f, 0.13f, 0.82f), new Color(0.75f, 0.82f, 0.95f, 0.9f)),
        _ => throw new ArgumentException($"No skin picture named '{name}'.", nameof(name)),
    };

    /// <summary>The skin resource the shared skin starts from: white text everywhere, word-wrapped labels.</summary>
    public static GuiSkin BaseSkin()
    {
        var skin = GuiSkin.CreateDefault();
        skin.Name = "GUISkin_myGUI";
        foreach (var style in new[] { skin.Label, skin.Box, skin.Button, skin.TextField, skin.TextArea })
        {
            style.Normal.TextColor = Color.White;
            style.Hover.TextColor = Color.White;
            style.Active.TextColor = Color.White;
            style.Focused.TextColor = Color.White;
        }
        skin.Label.WordWrap = true;
        return skin;
    }

    /// <summary>A rounded rectangle with a vertical gradient and a one-pixel rim, anti-aliased at its edge.</summary>
    private static Texture Panel(string name, int w, int h, float radius, Color top, Color bottom, Color rim)
    {
        var t = new Texture(w, h, name);
        radius = MathF.Min(radius, MathF.Min(w, h) / 2f);
        for (var y = 0; y < h; y++)
        {
            // Row 0 is the bottom of the picture.
            var fill = Color.Lerp(top, bottom, 1f - (y + 0.5f) / h);
            for (var x = 0; x < w; x++)
            {
                var d = InsideDistance(x + 0.5f, y + 0.5f, w, h, radius);
                var cover = Math.Clamp(d + 0.5f, 0f, 1f);
                if (cover <= 0f)
                {
                    t.SetPixel(x, y, Color.Clear);
                    continue;
                }
                var rimWeight = Math.Clamp(1.5f - d, 0f, 1f);
                var c = Color.Lerp(fill, rim, rimWeight * rim.A);
                t.SetPixel(x, y, c.WithAlpha(MathF.Max(fill.A, rimWeight * rim.A) * cover));
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>How far a point lies inside the rounded rectangle's outline, in pixels (negative outside).</summary>
    private static float InsideDistance(float px, float py, int w, int h, float r)
    {
        var cx = Math.Clamp(px, r, w - r);
        var cy = Math.Clamp(py, r, h - r);
        var edge = MathF.Min(MathF.Min(px, w - px), MathF.Min(py, h - py));
        if (px == cx || py == cy) return edge;
        return r - MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy));
    }
}
