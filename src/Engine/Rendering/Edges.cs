namespace Engine.Rendering;

/// <summary>Widths in pixels of the four edges of a nine-slice picture: they keep their size when it is stretched.</summary>
public readonly record struct Edges(int Left, int Right, int Top, int Bottom)
{
    public static readonly Edges None = default;
    public bool IsNone => Left == 0 && Right == 0 && Top == 0 && Bottom == 0;
}
