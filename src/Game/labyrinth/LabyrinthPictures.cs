/*
 * Paints textures pixel by pixel from a few shape helpers, with sizes given as fractions of the
 * picture so that other dimensions keep the layout. Each public method fills the background, draws
 * its shapes from back to front and returns through Done. Y grows upwards throughout. The helpers
 * overwrite pixels and do not clip, so the order of calls decides what stays visible.
 */
namespace Game.Labyrinth;

/// <summary>The labyrinth mode's pictures, drawn in code: control hints, the map's background, open and locked scenes.</summary>
public static class LabyrinthPictures
{
    private static readonly Color Panel = new(0.05f, 0.07f, 0.12f, 0.45f);
    private static readonly Color Ink = new(1f, 1f, 1f, 0.9f);

    /// <summary>A finger on the left half with an arrow ahead (walk), or on the right half with arrows all round (look).</summary>
    public static Texture FingerHint(bool left, int width = 128, int height = 256)
    {
        var t = new Texture(width, height, left ? "fingerLeft" : "fingerRight");
        t.Fill(Color.Clear);
        FillRect(t, 6, 6, width - 12, height - 12, Panel);
        // At the default size the tip is a disc of radius about 22 centred at (64, 107), and the
        // finger below it reaches down to row 37.
        var c = new Vector2(width / 2f, height * 0.42f);
        var r = width * 0.17f;
        Disc(t, c, r, Ink);
        // The finger itself rises from below the tip.
        FillRect(t, (int)(c.X - r * 0.8f), (int)(c.Y - r * 3.2f), (int)(r * 1.6f), (int)(r * 3.2f), Ink.WithAlpha(0.75f));
        var a = width * 0.13f;
        Arrow(t, c + new Vector2(0, r * 2.6f), new Vector2(0, 1), a);
        if (left) return Done(t);
        Arrow(t, c + new Vector2(-r * 2.4f, 0), new Vector2(-1, 0), a);
        Arrow(t, c + new Vector2(r * 2.4f, 0), new Vector2(1, 0), a);
        // The finger takes up the space below the tip, so this arrow is set further out than the
        // others: it lies between rows 14 and 31, under the finger's end.
        Arrow(t, c + new Vector2(0, -r * 4.3f), new Vector2(0, -1), a);
        return Done(t);
    }

    /// <summary>The map square's background: translucent, with a lighter frame.</summary>
    public static Texture MapBackground(int size = 64)
    {
        var t = new Texture(size, size, "labyrinthMapBackground");
        t.Fill(new Color(0.08f, 0.1f, 0.16f, 0.6f));
        for (var i = 0; i < size; i++)
        {
            var frame = new Color(0.8f, 0.85f, 1f, 0.8f);
            t.SetPixel(i, 0, frame);
            t.SetPixel(i, size - 1, frame);
            t.SetPixel(0, i, frame);
            t.SetPixel(size - 1, i, frame);
        }
        return Done(t);
    }

    /// <summary>An open scene: a small maze in light paths on a green ground.</summary>
    public static Texture SceneOpen(int size = 180)
    {
        var t = new Texture(size, size, "sceneImageNormal");
        t.Fill(new Color(0.16f, 0.46f, 0.3f));
        MazeLines(t, new Color(0.92f, 0.86f, 0.55f));
        // Drawn last, so that it covers the path's ends, which run into the top and bottom edges.
        Frame(t, new Color(0.95f, 0.95f, 0.8f));
        return Done(t);
    }

    /// <summary>A locked scene: the maze in the dark behind a padlock.</summary>
    public static Texture SceneLocked(int size = 180)
    {
        var t = new Texture(size, size, "sceneImageLocked");
        t.Fill(new Color(0.1f, 0.1f, 0.12f));
        MazeLines(t, new Color(0.22f, 0.22f, 0.26f));
        var c = new Vector2(size / 2f, size * 0.42f);
        var w = size * 0.34f;
        FillRect(t, (int)(c.X - w / 2), (int)(c.Y - w * 0.45f), (int)w, (int)(w * 0.8f), new Color(0.75f, 0.7f, 0.45f));
        // The ring has the body's colour, so its lower part merges into the body and only the
        // upper part shows as the shackle. The keyhole must come after the body.
        Ring(t, c + new Vector2(0, w * 0.42f), w * 0.32f, w * 0.09f, new Color(0.75f, 0.7f, 0.45f));
        Disc(t, c, w * 0.08f, new Color(0.1f, 0.1f, 0.12f));
        Frame(t, new Color(0.4f, 0.4f, 0.45f));
        return Done(t);
    }

    private static Texture Done(Texture t)
    {
        // Runs once per picture, after the last pixel is set.
        t.Apply();
        return t;
    }

    private static void MazeLines(Texture t, Color c)
    {
        var s = t.Width;
        var step = s / 6;
        var w = Math.Max(step / 4, 2);
        // A fixed winding path: down the middle, across and down again, like the labyrinths themselves.
        (int X, int Y)[] path = { (3, 6), (3, 5), (2, 5), (2, 4), (4, 4), (4, 3), (1, 3), (1, 2), (3, 2), (3, 1), (5, 1), (5, 0) };
        for (var k = 0; k + 1 < path.Length; k++)
        {
            var (ax, ay) = (path[k].X * step, path[k].Y * step);
            var (bx, by) = (path[k + 1].X * step, path[k + 1].Y * step);
            // Widening by half a line at both ends fills the corners between segments.
            // Neighbouring points must share an x or a y, as a diagonal pair would fill a whole
            // block.
            FillRect(t, Math.Min(ax, bx) - w / 2, Math.Min(ay, by) - w / 2, Math.Abs(bx - ax) + w, Math.Abs(by - ay) + w, c);
        }
    }

    private static void Frame(Texture t, Color c)
    {
        var b = Math.Max(t.Width / 40, 2);
        FillRect(t, 0, 0, t.Width, b, c);
        FillRect(t, 0, t.Height - b, t.Width, b, c);
        FillRect(t, 0, 0, b, t.Height, c);
        FillRect(t, t.Width - b, 0, b, t.Height, c);
    }

    private static void Arrow(Texture t, Vector2 tip, Vector2 dir, float size)
    {
        // The side vector is perpendicular to dir, which must have length 1. Rows go back from the
        // tip and widen by 0.8 to each side per pixel, so a size of 16 gives a base about 26 wide;
        // half-pixel steps leave no gaps.
        var side = new Vector2(-dir.Y, dir.X);
        for (var k = 0f; k <= size; k += 0.5f)
        {
            var half = k * 0.8f;
            var at = tip - dir * k;
            for (var s = -half; s <= half; s += 0.5f)
            {
                var p = at + side * s;
                t.SetPixel((int)p.X, (int)p.Y, Ink);
            }
        }
    }

    private static void FillRect(Texture t, int x, int y, int w, int h, Color c)
    {
        // Coordinates go to SetPixel as they are: the maze in a 180-pixel picture asks for rows -3
        // to 183.
        for (var j = y; j < y + h; j++)
        {
            for (var i = x; i < x + w; i++) t.SetPixel(i, j, c);
        }
    }

    /// <summary>
    /// A thickness equal to the radius brings the inner limit down to zero, so the ring is filled.
    /// </summary>
    private static void Disc(Texture t, Vector2 c, float r, Color color) => Ring(t, c, r, r, color);

    private static void Ring(Texture t, Vector2 c, float r, float thickness, Color color)
    {
        for (var y = (int)(c.Y - r - 1); y <= c.Y + r + 1; y++)
        {
            for (var x = (int)(c.X - r - 1); x <= c.X + r + 1; x++)
            {
                // Measured from the pixel's centre, hence the added half.
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), c);
                if (d <= r && d >= r - thickness) t.SetPixel(x, y, color);
            }
        }
    }
}
