namespace Game.World;

using Game.Gui.ScreenPersantage_v1f1;

/// <summary>
/// Where the in-world screen puts its parts at the current window size: the four square buttons along the bottom
/// edge, the closed chat strip between "FF" and "1" (or, when that gap is too narrow to read, in a row of its own
/// above the buttons), "CH" at the right edge and the wings box at the left above them, so that none overlaps another.
/// </summary>
public readonly struct InWorldLayout
{
    /// <summary>The narrowest strip worth reading between the buttons, in units.</summary>
    public const float NarrowestStrip = 40f;

    public InWorldLayout(int width, int height, int side, int gap, int chatButtonTop)
    {
        Width = width;
        Height = height;
        Side = side;
        Gap = gap;
        var top = height - side;
        Fly = new Rect(gap + side, top, side, side);
        FlyFront = new Rect(2 * (gap + side), top, side, side);
        Hello = new Rect(width - 2 * side - gap, top, side, side);
        Hide = new Rect(width - side, top, side, side);
        ChatButton = new Rect(width - side, chatButtonTop, side, side);
        var between = Hello.X - gap - (FlyFront.XMax + gap);
        StripBetweenButtons = between >= ScreenPersentage.PersentToPX(NarrowestStrip);
        Strip = StripBetweenButtons
            ? new Rect(FlyFront.XMax + gap, top, between, side)
            : new Rect(gap, top - gap - side, ChatButton.X - 3 * gap, side);
        WingsBoxBottom = (StripBetweenButtons ? top : Strip.Y) - gap;
    }

    public int Width { get; }
    public int Height { get; }
    public int Side { get; }
    public int Gap { get; }
    public Rect Fly { get; }
    public Rect FlyFront { get; }
    public Rect Hello { get; }
    public Rect Hide { get; }
    public Rect ChatButton { get; }
    public Rect Strip { get; }
    public bool StripBetweenButtons { get; }

    /// <summary>The wings box stands on this line, at the left edge.</summary>
    public float WingsBoxBottom { get; }

    /// <summary>The layout of the current window.</summary>
    public static InWorldLayout Current => new(Display.Width, Display.Height, ScreenPersentage.PersentToPX(15),
        ScreenPersentage.PersentToPX(2), Display.Height - ScreenPersentage.PersentToPX(40));

    /// <summary>The wings box for a box of this size, standing on <see cref="WingsBoxBottom"/>.</summary>
    public Rect WingsBox(Vector2 size) => new(0, WingsBoxBottom - size.Y, size.X, size.Y);
}
