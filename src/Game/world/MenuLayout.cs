namespace Game.World;

using Game.Gui.ScreenPersantage_v1f1;

/// <summary>
/// Where the world's Escape menu puts its parts: a panel in the middle of the screen with the title on top and the
/// buttons one under another, all as wide as fits the window.
/// </summary>
public readonly struct MenuLayout
{
    /// <summary>The buttons a menu of this layout can hold and still fit a 900x600 or a 600x900 window.</summary>
    public const int MostButtons = 4;

    public MenuLayout(int width, int height, float unit, int buttons)
    {
        Gap = (int)(3 * unit);
        ButtonHeight = (int)(13 * unit);
        ButtonWidth = (int)MathF.Min(70 * unit, width - 8 * unit);
        var title = (int)(10 * unit);
        var panelHeight = Gap + title + buttons * (Gap + ButtonHeight) + Gap;
        var panelWidth = ButtonWidth + 2 * Gap;
        Panel = new Rect((width - panelWidth) / 2, (height - panelHeight) / 2, panelWidth, panelHeight);
        Title = new Rect(Panel.X + Gap, Panel.Y + Gap, ButtonWidth, title);
    }

    public int Gap { get; }
    public int ButtonWidth { get; }
    public int ButtonHeight { get; }
    public Rect Panel { get; }
    public Rect Title { get; }

    /// <summary>The button at this place from the top, counted from 0.</summary>
    public Rect Button(int index) => new(Title.X, Title.YMax + Gap + index * (ButtonHeight + Gap), ButtonWidth, ButtonHeight);

    /// <summary>The layout of the current window.</summary>
    public static MenuLayout Current(int buttons) => new(Display.Width, Display.Height, ScreenPersentage.PersentToPX_f(1), buttons);
}
