namespace Game.Scenes;

using Game.Labyrinth;

/// <summary>
/// The scene selection's pictures, one for each scene and drawn from what that scene holds: the level map from
/// above, each labyrinth's corridor in its own colours, the story floors' plates in an evening sky, the sky path's
/// platforms among clouds; and the locked look of any of them.
/// </summary>
public static class ScenePictures
{
    public const int Size = 256;

    /// <summary>The level map seen from above: the road through the labyrinths, each in its floor and wall colours.</summary>
    public static Texture Map()
    {
        var b = New("pictureMap", out var t);
        b.Gradient(0, Size, Color.Lerp(Menu3DScene.Grass, Color.White, 0.12f), Color.Lerp(Menu3DScene.Grass, Color.Black, 0.15f));
        var spots = new[] { new Vector2(44, 150), new Vector2(100, 104), new Vector2(156, 150), new Vector2(212, 104) };
        var road = new Color(Menu3DScene.Road.R, Menu3DScene.Road.G, Menu3DScene.Road.B);
        b.Line(new Vector2(0, 128), spots[0], 14, road);
        for (var k = 0; k + 1 < spots.Length; k++) b.Line(spots[k], spots[k + 1], 14, road);
        Vector2[] trees = { new(24, 40), new(70, 214), new(128, 30), new(186, 222), new(236, 40), new(140, 206), new(30, 220) };
        foreach (var p in trees)
        {
            b.Disc(p + new Vector2(3, 4), 13, new Color(0f, 0f, 0f, 0.25f));
            b.Disc(p, 13, new Color(0.16f, 0.38f, 0.18f));
            b.Disc(p - new Vector2(4, 4), 6, new Color(0.3f, 0.55f, 0.3f));
        }
        for (var k = 0; k < spots.Length && k < LabyrinthScene.Styles.Length; k++)
        {
            var s = LabyrinthScene.Styles[k];
            var c = spots[k] - new Vector2(22, 22);
            b.Rect(c.X + 4, c.Y + 5, 44, 44, new Color(0f, 0f, 0f, 0.3f));
            b.Rect(c.X, c.Y, 44, 44, s.Floor);
            b.Frame(c.X, c.Y, 44, 44, 5, s.Wall);
            b.Rect(c.X + 12, c.Y + 5, 5, 24, s.Wall);
            b.Rect(c.X + 22, c.Y + 20, 17, 5, s.Wall);
        }
        // The sign of the winged world at the start of the road.
        b.Disc(new Vector2(14, 100), 9, new Color(0.95f, 0.95f, 1f));
        return Done(b, t);
    }

    /// <summary>Down one of the labyrinth's corridors to a door, under its sky and lamp; the larger mazes branch more.</summary>
    public static Texture Labyrinth(LabyrinthStyle style)
    {
        var b = New("picture_" + style.SceneName, out var t);
        var dark = style.Sky.R + style.Sky.G + style.Sky.B < 0.9f;
        b.Gradient(0, 96, Color.Lerp(style.Sky, Color.Black, 0.25f), Color.Lerp(style.Sky, Color.White, 0.2f));
        if (dark)
        {
            // Stars and a pale moon over the night mazes.
            var rng = new Random(style.Size);
            for (var i = 0; i < 40; i++) b.Plot(rng.Next(Size), rng.Next(70), new Color(1f, 1f, 1f, 0.4f + 0.6f * (float)rng.NextDouble()));
            b.Disc(new Vector2(200, 32), 14, style.Sun);
        }
        else
        {
            b.Glow(new Vector2(196, 30), 40, style.Sun.WithAlpha(0.9f));
        }
        // Distance fades into the sky colour as the scene's fog does.
        var fog = Math.Clamp(1f - style.FogEnd / 200f, 0f, 0.7f);
        var far = Color.Lerp(Color.Lerp(style.Wall, Color.Black, 0.2f), style.Sky, fog);
        b.Polygon(Color.Lerp(style.Floor, style.Sky, fog * 0.5f), new(0, 256), new(0, 236), new(96, 158), new(160, 158), new(256, 236), new(256, 256));
        for (var k = 1; k < 6; k++)
        {
            // Joints of the floor, closer together into the distance.
            var y = 158 + 98 * (k / 6f) * (k / 6f);
            var half = 32 + 96 * (y - 158) / 78f;
            b.Line(new Vector2(128 - half, y), new Vector2(128 + half, y), 1.5f, Color.Lerp(style.Floor, Color.Black, 0.25f));
        }
        b.Polygon(style.Wall, new(0, 4), new(96, 84), new(96, 158), new(0, 236));
        b.Polygon(Color.Lerp(style.Wall, Color.Black, 0.3f), new(256, 4), new(160, 84), new(160, 158), new(256, 236));
        // Side turnings: one for each few rows of the maze.
        var turns = Math.Min(3, style.Size / 3);
        for (var k = 0; k < turns; k++)
        {
            var x0 = 174 + k * 26f;
            var x1 = x0 + 14;
            b.Polygon(Color.Lerp(far, Color.Black, 0.35f), new(x0, Y(x0, top: true)), new(x1, Y(x1, top: true)), new(x1, Y(x1, top: false)), new(x0, Y(x0, top: false)));
        }
        b.Rect(96, 84, 64, 74, far);
        b.Rect(110, 104, 36, 54, Color.Lerp(style.Door, style.Sky, fog * 0.6f));
        b.Frame(108, 102, 40, 56, 3, Color.Lerp(style.Trim, style.Sky, fog * 0.6f));
        b.Line(new Vector2(0, 4), new Vector2(96, 84), 6, style.Trim);
        b.Line(new Vector2(256, 4), new Vector2(160, 84), 6, Color.Lerp(style.Trim, Color.Black, 0.25f));
        b.Glow(new Vector2(48, 92), 34, style.Lamp.WithAlpha(0.85f));
        b.Disc(new Vector2(48, 92), 6, style.Lamp);
        return Done(b, t);
    }

    /// <summary>The story's floor plates rising ahead into an evening sky.</summary>
    public static Texture StoryFloors()
    {
        var b = New("pictureStoryFloors", out var t);
        b.Gradient(0, 150, new Color(0.18f, 0.14f, 0.38f), new Color(0.98f, 0.6f, 0.35f));
        b.Gradient(150, 256, new Color(0.55f, 0.32f, 0.4f), new Color(0.2f, 0.14f, 0.28f));
        var rng = new Random(11);
        for (var i = 0; i < 30; i++) b.Plot(rng.Next(Size), rng.Next(60), new Color(1f, 1f, 0.9f, 0.5f + 0.5f * (float)rng.NextDouble()));
        b.Glow(new Vector2(128, 150), 70, new Color(1f, 0.8f, 0.45f, 0.8f));
        b.Disc(new Vector2(128, 150), 18, new Color(1f, 0.85f, 0.55f));
        var plate = new Color(0.32f, 0.28f, 0.38f);
        for (var k = 4; k >= 0; k--)
        {
            // Nearer plates are wider and lower; each ends in the story's lit edge.
            var half = 22 + k * 22f;
            var y = 120 + k * 26f;
            var depth = 6 + k * 5f;
            var shift = (k % 2 == 0 ? -1 : 1) * 10f;
            b.Polygon(plate, new(128 + shift - half * 0.8f, y), new(128 + shift + half * 0.8f, y), new(128 + shift + half, y + depth), new(128 + shift - half, y + depth));
            b.Rect(128 + shift - half * 0.8f, y, half * 1.6f, 3, StoryFloorsPlate.EdgeColor);
            b.Rect(128 + shift - half, y + depth, half * 2, 4, Color.Lerp(plate, Color.Black, 0.4f));
        }
        return Done(b, t);
    }

    /// <summary>The sky path's platforms among clouds, the farthest fading away as they do.</summary>
    public static Texture SkyPath()
    {
        var b = New("pictureSkyPath", out var t);
        b.Gradient(0, Size, new Color(0.3f, 0.52f, 0.9f), new Color(0.75f, 0.88f, 1f));
        (float X, float Y, float R)[] clouds = { (40, 60, 18), (62, 54, 22), (84, 62, 16), (190, 196, 20), (214, 188, 26), (238, 200, 18), (150, 40, 14), (168, 36, 18) };
        foreach (var (x, y, r) in clouds) b.Disc(new Vector2(x, y), r, new Color(1f, 1f, 1f, 0.85f));
        var top = new Color(0.55f, 0.78f, 1f);
        (float X, float Y, float W, float A)[] platforms = { (40, 206, 86, 1f), (112, 156, 64, 1f), (70, 116, 46, 0.85f), (140, 86, 34, 0.55f), (104, 62, 24, 0.3f) };
        foreach (var (x, y, w, a) in platforms)
        {
            var d = w * 0.3f;
            b.Polygon(top.WithAlpha(a), new(x + d * 0.5f, y), new(x + w - d * 0.5f, y), new(x + w, y + d), new(x, y + d));
            b.Rect(x, y + d, w, d * 0.5f, Color.Lerp(top, Color.Black, 0.35f).WithAlpha(a));
        }
        return Done(b, t);
    }

    /// <summary>The picture dimmed to grey behind a padlock.</summary>
    public static Texture Locked(Texture open)
    {
        var t = new Texture(open.Width, open.Height, open.Name + "_locked");
        var b = new PictureBrush(t);
        var src = new PictureBrush(open);
        for (var y = 0; y < t.Height; y++)
        {
            for (var x = 0; x < t.Width; x++)
            {
                var c = src.At(x, y);
                // Dim, but with enough of its colours left to tell the scenes apart.
                var grey = c.R * 0.3f + c.G * 0.59f + c.B * 0.11f;
                var kept = Color.Lerp(new Color(grey, grey, grey), c, 0.45f);
                b.Plot(x, y, new Color(kept.R * 0.42f, kept.G * 0.42f, kept.B * 0.42f + 0.02f));
            }
        }
        var w = t.Width;
        var centre = new Vector2(w / 2f, t.Height * 0.5f);
        var gold = new Color(0.85f, 0.78f, 0.45f);
        b.Ring(centre - new Vector2(0, w * 0.1f), w * 0.12f, w * 0.035f, gold);
        b.Rect(centre.X - w * 0.16f, centre.Y - w * 0.08f, w * 0.32f, w * 0.24f, gold);
        b.Disc(centre + new Vector2(0, w * 0.03f), w * 0.03f, new Color(0.12f, 0.12f, 0.14f));
        b.Rect(centre.X - w * 0.012f, centre.Y + w * 0.03f, w * 0.024f, w * 0.07f, new Color(0.12f, 0.12f, 0.14f));
        b.Frame(0, 0, w, t.Height, 3, new Color(0.4f, 0.4f, 0.45f));
        t.Apply();
        return t;
    }

    // The right wall's top and bottom edges, where a turning is cut into it.
    private static float Y(float x, bool top) => top ? 4 + (256 - x) * 80 / 96f : 236 - (256 - x) * 78 / 96f;

    private static PictureBrush New(string name, out Texture t)
    {
        t = new Texture(Size, Size, name);
        return new PictureBrush(t);
    }

    private static Texture Done(PictureBrush b, Texture t)
    {
        b.Frame(0, 0, Size, Size, 3, new Color(0.95f, 0.95f, 0.85f));
        t.Apply();
        return t;
    }
}
