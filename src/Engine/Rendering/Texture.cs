namespace Engine.Rendering;

/// <summary>
/// An RGBA picture held in memory. Pixel (0, 0) is the bottom-left corner. Changes made with
/// <see cref="SetPixel"/> reach the screen after <see cref="Apply"/>.
/// </summary>
public sealed class Texture
{
    private readonly byte[] _pixels;

    public Texture(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        Name = name;
        _pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public string Name { get; set; }

    /// <summary>Bumped by <see cref="Apply"/>; hosts re-upload when it changes.</summary>
    public int Version { get; private set; }

    /// <summary>Smooth scaling (true) or nearest pixel (false).</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>
    /// Repeats beyond its edges and is drawn from smaller copies of itself where it is seen small, so that a surface
    /// tiled with it many times keeps its pattern near and does not shimmer far away.
    /// </summary>
    public bool Tiled { get; set; }

    /// <summary>No pixel is see-through at all (looked at again after each <see cref="Apply"/>): a surface drawn with it needs no blending.</summary>
    public bool IsOpaque
    {
        get
        {
            if (_opaqueVersion == Version) return _opaque;
            _opaque = true;
            for (var i = 3; i < _pixels.Length; i += 4)
            {
                if (_pixels[i] == 255) continue;
                _opaque = false;
                break;
            }
            _opaqueVersion = Version;
            return _opaque;
        }
    }

    private bool _opaque;
    private int _opaqueVersion = -1;

    /// <summary>Rows from the bottom row up, four bytes (R, G, B, A) a pixel.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels;

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var i = (y * Width + x) * 4;
        _pixels[i] = c.R8;
        _pixels[i + 1] = c.G8;
        _pixels[i + 2] = c.B8;
        _pixels[i + 3] = c.A8;
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        var i = (y * Width + x) * 4;
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public void Fill(Color c)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++) SetPixel(x, y, c);
        }
    }

    public void Apply() => Version++;

    public static Texture Solid(int width, int height, Color c, string name = "")
    {
        var t = new Texture(width, height, name);
        t.Fill(c);
        t.Apply();
        return t;
    }
}
