namespace Game.Gui;

public sealed class RectI
{
    public int x;
    public int y;
    public int width;
    public int height;

    public RectI()
    {
    }

    public RectI(int x, int y, int width, int height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public static implicit operator Rect(RectI? r) => r is null ? new Rect(0, 0, 0, 0) : new Rect(r.x, r.y, r.width, r.height);

    /// <summary>Moved by the vector, each axis truncated toward zero; the size is kept.</summary>
    public static RectI operator +(RectI r, Vector2 v) => new(r.x + (int)v.X, r.y + (int)v.Y, r.width, r.height);

    /// <summary>Moved by the rectangle's position, truncated toward zero; its size is ignored.</summary>
    public static RectI operator +(RectI r, Rect other) => new(r.x + (int)other.X, r.y + (int)other.Y, r.width, r.height);
}
