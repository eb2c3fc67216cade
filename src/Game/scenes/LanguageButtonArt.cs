namespace Game.Scenes;

using Game.Localisation.NS_Localizator;

/// <summary>The language buttons' three pictures, drawn in code: rounded, with a soft vertical shade.</summary>
public static class LanguageButtonArt
{
    public static readonly string[] Names = ["btNormal", "btHover", "btActive"];

    public static void Register(AssetLibrary assets)
    {
        foreach (var name in Names) assets.Register(GUIClass.ImagesPath + name, () => Make(name));
    }

    public static Texture Make(string name)
    {
        var (top, bottom, edge) = name switch
        {
            "btHover" => (new Color(0.36f, 0.6f, 0.92f), new Color(0.2f, 0.42f, 0.78f), new Color(0.1f, 0.22f, 0.5f)),
            "btActive" => (new Color(0.14f, 0.3f, 0.62f), new Color(0.1f, 0.22f, 0.5f), new Color(0.05f, 0.12f, 0.3f)),
            _ => (new Color(0.98f, 0.97f, 0.93f), new Color(0.84f, 0.86f, 0.88f), new Color(0.35f, 0.42f, 0.55f)),
        };
        const int w = 128, h = 64, radius = 16, border = 3;
        var t = new Texture(w, h, name);
        t.Fill(Color.Clear);
        for (var y = 0; y < h; y++)
        {
            // Row 0 is the bottom of the picture.
            var shade = Color.Lerp(bottom, top, y / (float)(h - 1));
            for (var x = 0; x < w; x++)
            {
                var inside = Inside(x + 0.5f, y + 0.5f, w, h, radius);
                if (inside <= 0f) continue;
                var inner = Inside(x + 0.5f, y + 0.5f, w, h, radius, border);
                var c = Color.Lerp(edge, shade, inner);
                t.SetPixel(x, y, c.WithAlpha(inside));
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>How much of the pixel lies in the rounded rectangle shrunk by <paramref name="inset"/>: 0 to 1, with a pixel of soft edge.</summary>
    private static float Inside(float x, float y, int w, int h, int radius, int inset = 0)
    {
        var r = radius - inset;
        var cx = Math.Clamp(x, radius, w - radius);
        var cy = Math.Clamp(y, radius, h - radius);
        var d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
        return Math.Clamp(r - d + 0.5f, 0f, 1f);
    }

}
