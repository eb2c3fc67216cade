namespace Game.Scenes;

/// <summary>
/// Paints into a texture with y counted from the top, as pictures are thought of; colours with alpha are laid
/// over what is there.
/// </summary>
public sealed class PictureBrush
{
    public PictureBrush(Texture texture) => Texture = texture;

    public Texture Texture { get; }
    public int Width => Texture.Width;
    public int Height => Texture.Height;

    public void Plot(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var ty = Height - 1 - y;
        if (c.A >= 1f)
        {
            Texture.SetPixel(x, ty, c);
            return;
        }
        var under = Texture.GetPixel(x, ty);
        Texture.SetPixel(x, ty, Color.Lerp(under, c.WithAlpha(1f), c.A).WithAlpha(Math.Max(under.A, c.A)));
    }

    public Color At(int x, int y) => Texture.GetPixel(x, Height - 1 - y);

    /// <summary>Top colour at the top row of the band, bottom colour at its last.</summary>
    public void Gradient(int y0, int y1, Color top, Color bottom)
    {
        for (var y = y0; y < y1; y++)
        {
            var c = Color.Lerp(top, bottom, (y - y0) / (float)Math.Max(1, y1 - y0 - 1));
            for (var x = 0; x < Width; x++) Plot(x, y, c);
        }
    }

    public void Rect(float x, float y, float w, float h, Color c)
    {
        for (var j = (int)MathF.Round(y); j < (int)MathF.Round(y + h); j++)
        {
            for (var i = (int)MathF.Round(x); i < (int)MathF.Round(x + w); i++) Plot(i, j, c);
        }
    }

    /// <summary>A frame of <paramref name="b"/> pixels just inside the rectangle.</summary>
    public void Frame(float x, float y, float w, float h, float b, Color c)
    {
        Rect(x, y, w, b, c);
        Rect(x, y + h - b, w, b, c);
        Rect(x, y, b, h, c);
        Rect(x + w - b, y, b, h, c);
    }

    public void Disc(Vector2 centre, float r, Color c) => Ring(centre, r, r, c);

    public void Ring(Vector2 centre, float r, float thickness, Color c)
    {
        for (var y = (int)(centre.Y - r - 1); y <= centre.Y + r + 1; y++)
        {
            for (var x = (int)(centre.X - r - 1); x <= centre.X + r + 1; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre);
                if (d <= r && d >= r - thickness) Plot(x, y, c);
            }
        }
    }

    /// <summary>A soft glow: full colour at the centre fading to nothing at <paramref name="r"/>.</summary>
    public void Glow(Vector2 centre, float r, Color c)
    {
        for (var y = (int)(centre.Y - r); y <= centre.Y + r; y++)
        {
            for (var x = (int)(centre.X - r); x <= centre.X + r; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre) / r;
                if (d < 1f) Plot(x, y, c.WithAlpha(c.A * (1f - d) * (1f - d)));
            }
        }
    }

    /// <summary>A convex polygon, its corners in order round it.</summary>
    public void Polygon(Color c, params Vector2[] corners)
    {
        var minX = (int)corners.Min(p => p.X);
        var maxX = (int)MathF.Ceiling(corners.Max(p => p.X));
        var minY = (int)corners.Min(p => p.Y);
        var maxY = (int)MathF.Ceiling(corners.Max(p => p.Y));
        for (var y = minY; y <= maxY; y++)
        {
            for (var x = minX; x <= maxX; x++)
            {
                if (Inside(corners, new Vector2(x + 0.5f, y + 0.5f))) Plot(x, y, c);
            }
        }
    }

    /// <summary>A straight stroke of width <paramref name="w"/>.</summary>
    public void Line(Vector2 a, Vector2 b, float w, Color c)
    {
        var along = b - a;
        if (along.LengthSquared() < 1e-6f) return;
        var side = Vector2.Normalize(new Vector2(-along.Y, along.X)) * (w / 2f);
        Polygon(c, a + side, b + side, b - side, a - side);
    }

    private static bool Inside(Vector2[] corners, Vector2 p)
    {
        var sign = 0;
        for (var i = 0; i < corners.Length; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % corners.Length];
            var cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            var s = cross > 0 ? 1 : cross < 0 ? -1 : 0;
            if (s == 0) continue;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }
}
