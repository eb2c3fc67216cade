namespace Game.Labyrinth;

/// <summary>A square picture of one colour inside an edge of another, for the run's plates.</summary>
public static class FramedTexture
{
    public static Texture Make(string name, int size, int edgeWidth, Color edge, Color fill)
    {
        var t = new Texture(size, size, name);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = Math.Min(Math.Min(x, size - 1 - x), Math.Min(y, size - 1 - y));
                t.SetPixel(x, y, d < edgeWidth ? edge : fill);
            }
        }
        t.Apply();
        return t;
    }
}
