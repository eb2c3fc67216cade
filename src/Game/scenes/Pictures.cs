namespace Game.Scenes;

/// <summary>Pictures the scenes draw, made in code.</summary>
public static class Pictures
{
    /// <summary>A ring of dots fading round the circle: the loader scene's waiting picture.</summary>
    public static Texture WaitRing(int size = 160)
    {
        var t = new Texture(size, size, "waitImage");
        t.Fill(Color.Clear);
        const int dots = 12;
        var ringRadius = size * 0.36f;
        var dotRadius = size * 0.075f;
        var centre = new Vector2(size / 2f, size / 2f);
        for (var i = 0; i < dots; i++)
        {
            var angle = MathF.PI / 2f - i * MathF.Tau / dots;
            var c = centre + ringRadius * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var alpha = 1f - i / (float)dots * 0.85f;
            FillDisc(t, c, dotRadius * (1f - i * 0.03f), new Color(1f, 1f, 1f, alpha));
        }
        t.Apply();
        return t;
    }

    private static void FillDisc(Texture t, Vector2 centre, float radius, Color color)
    {
        var x0 = (int)MathF.Floor(centre.X - radius - 1);
        var x1 = (int)MathF.Ceiling(centre.X + radius + 1);
        var y0 = (int)MathF.Floor(centre.Y - radius - 1);
        var y1 = (int)MathF.Ceiling(centre.Y + radius + 1);
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre);
                // One pixel of soft edge keeps the dots round when scaled.
                var cover = Math.Clamp(radius - d + 0.5f, 0f, 1f);
                if (cover > 0f) t.SetPixel(x, y, color.WithAlpha(color.A * cover));
            }
        }
    }
}
