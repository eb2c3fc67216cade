namespace Game.Gui;

using Game.Gui.ScreenPersantage_v1f1;

/// <summary>
/// Where a screen's plate puts its parts: the title on top, the content under it, then rows of buttons that all have
/// one size. The plate is centred, as wide as the window allows and as tall as its parts need, up to the window less
/// its margins; content that needs more is given what is left.
/// </summary>
public readonly struct PanelLayout
{
    public const float MarginUnits = 4f;
    public const float GapUnits = 3f;
    public const float TitleUnits = 10f;
    public const float ButtonUnits = 13f;
    public const float WidestUnits = 130f;
    public const float WidestButtonUnits = 60f;

    public PanelLayout(int width, int height, float unit, float contentHeight, int buttonRows)
    {
        Gap = (int)(GapUnits * unit);
        var margin = (int)(MarginUnits * unit);
        var title = (int)(TitleUnits * unit);
        ButtonHeight = (int)(ButtonUnits * unit);
        var inner = InnerWidth(width, unit);
        ButtonWidth = (int)MathF.Min(WidestButtonUnits * unit, (inner - Gap) / 2f);
        ButtonRows = buttonRows;
        var fixedPart = Gap + title + Gap + buttonRows * (ButtonHeight + Gap) + Gap;
        Room = Math.Max(0, height - 2 * margin - fixedPart);
        var content = (int)MathF.Ceiling(Math.Clamp(contentHeight, 0, Room));
        var panelWidth = inner + 2 * Gap;
        var panelHeight = fixedPart + content;
        Panel = new Rect((width - panelWidth) / 2, (height - panelHeight) / 2, panelWidth, panelHeight);
        Title = new Rect(Panel.X + Gap, Panel.Y + Gap, inner, title);
        Content = new Rect(Title.X, Title.YMax + Gap, inner, content);
    }

    public int Gap { get; }
    public int ButtonWidth { get; }
    public int ButtonHeight { get; }
    public int ButtonRows { get; }

    /// <summary>The most height the content can have in this window.</summary>
    public int Room { get; }

    public Rect Panel { get; }
    public Rect Title { get; }
    public Rect Content { get; }

    /// <summary>Button <paramref name="index"/> of a row of <paramref name="count"/>, the row centred; rows counted from the top.</summary>
    public Rect Button(int row, int index, int count)
    {
        var rowWidth = count * ButtonWidth + (count - 1) * Gap;
        var x = Content.X + (Content.Width - rowWidth) / 2 + index * (ButtonWidth + Gap);
        return new Rect(x, Content.YMax + Gap + row * (ButtonHeight + Gap), ButtonWidth, ButtonHeight);
    }

    /// <summary>The width inside the plate of a window this wide; content is measured against it.</summary>
    public static int InnerWidth(int width, float unit)
    {
        var panel = (int)MathF.Min(WidestUnits * unit, width - 2 * (int)(MarginUnits * unit));
        return panel - 2 * (int)(GapUnits * unit);
    }

    /// <summary>The layout of the current window.</summary>
    public static PanelLayout Current(float contentHeight, int buttonRows) =>
        new(Display.Width, Display.Height, ScreenPersentage.PersentToPX_f(1), contentHeight, buttonRows);

    /// <summary>The inside width of the current window's plate.</summary>
    public static int CurrentInnerWidth => InnerWidth(Display.Width, ScreenPersentage.PersentToPX_f(1));
}
