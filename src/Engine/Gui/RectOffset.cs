/*
 * Stores four edge widths and applies them to rectangles: Remove moves the origin inward and takes
 * both opposite edges off the size, while Add does the reverse with the same sums.
 */
namespace Engine.Gui;

using Engine.Rendering;

/// <summary>Four edge widths in pixels (borders, paddings, margins).</summary>
public sealed class RectOffset
{
    public RectOffset()
    {
    }

    public RectOffset(int left, int right, int top, int bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    public int Left { get; set; }
    public int Right { get; set; }
    public int Top { get; set; }
    public int Bottom { get; set; }
    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;

    /// <summary>The rectangle shrunk by these edges.</summary>
    public Rect Remove(Rect r) => new(r.X + Left, r.Y + Top, r.Width - Horizontal, r.Height - Vertical);

    /// <summary>
    /// With Left 4 and Right 6, X 10 and Width 100 become X 6 and Width 110.
    /// </summary>
    public Rect Add(Rect r) => new(r.X - Left, r.Y - Top, r.Width + Horizontal, r.Height + Vertical);

    public Edges ToEdges() => new(Left, Right, Top, Bottom);

    public RectOffset Clone() => new(Left, Right, Top, Bottom);

    public override string ToString() => $"({Left}, {Right}, {Top}, {Bottom})";
}
