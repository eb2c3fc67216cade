/*
 * Groups the styles and text-control settings that GUI controls are drawn with. GuiSystem builds
 * one instance through CreateDefault, keeps it as DefaultSkin and makes it the current Skin again
 * before each component's pass. A skin assigned during one pass therefore does not carry over to
 * the next component, while a change made inside the default skin's own styles does, and lasts
 * into later frames. Clone gives a copy whose styles can be edited apart from their source.
 */
namespace Engine.Gui;

using Engine.Rendering;

/// <summary>The styles a GUI pass draws with.</summary>
public sealed class GuiSkin
{
    /// <summary>
    /// GuiStyle.EffectiveFontSize falls back to this when a style's FontSize is 0 or less.
    /// </summary>
    public const int DefaultFontSize = 16;

    public string Name { get; set; } = "";
    public GuiStyle Box { get; set; } = new("box");
    public GuiStyle Button { get; set; } = new("button");
    public GuiStyle Label { get; set; } = new("label");
    public GuiStyle TextField { get; set; } = new("textfield");
    public GuiStyle TextArea { get; set; } = new("textarea");
    public GuiStyle ScrollView { get; set; } = new("scrollview");
    public GuiStyle VerticalScrollbar { get; set; } = new("verticalscrollbar") { FixedWidth = 10 };
    public GuiStyle VerticalScrollbarThumb { get; set; } = new("verticalscrollbarthumb") { FixedWidth = 9 };
    public GuiStyle HorizontalScrollbar { get; set; } = new("horizontalscrollbar") { FixedHeight = 10 };
    public GuiStyle HorizontalScrollbarThumb { get; set; } = new("horizontalscrollbarthumb") { FixedHeight = 9 };
    public GuiSettings Settings { get; set; } = new();
    /// <summary>The font asked for by the game; kept and handed back, not yet used to draw.</summary>
    public object? Font { get; set; }
    /// <summary>
    /// Keys are case-sensitive. There is no setter, so Clone fills the copy's own dictionary entry
    /// by entry.
    /// </summary>
    public Dictionary<string, GuiStyle> CustomStyles { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Looks only at CustomStyles keys, not at GuiStyle.Name or the built-in styles: Find("button")
    /// is null unless that key was added.
    /// </summary>
    public GuiStyle? Find(string name) => CustomStyles.TryGetValue(name, out var s) ? s : null;

    /// <summary>A deep copy, so a skin loaded as a resource can be changed without touching the original.</summary>
    public GuiSkin Clone()
    {
        // Members are copied by hand, so a property added here or to GuiSettings keeps its default
        // in the copy until it is listed too. Font and the background textures stay shared, as
        // only references are copied.
        var copy = new GuiSkin
        {
            Name = Name,
            Font = Font,
            Box = Box.Clone(),
            Button = Button.Clone(),
            Label = Label.Clone(),
            TextField = TextField.Clone(),
            TextArea = TextArea.Clone(),
            ScrollView = ScrollView.Clone(),
            VerticalScrollbar = VerticalScrollbar.Clone(),
            VerticalScrollbarThumb = VerticalScrollbarThumb.Clone(),
            HorizontalScrollbar = HorizontalScrollbar.Clone(),
            HorizontalScrollbarThumb = HorizontalScrollbarThumb.Clone(),
            Settings = new GuiSettings
            {
                DoubleClickSelectsWord = Settings.DoubleClickSelectsWord,
                TripleClickSelectsLine = Settings.TripleClickSelectsLine,
                CursorColor = Settings.CursorColor,
                CursorFlashSpeed = Settings.CursorFlashSpeed,
                SelectionColor = Settings.SelectionColor,
            },
        };
        foreach (var (k, v) in CustomStyles) copy.CustomStyles[k] = v.Clone();
        return copy;
    }

    /// <summary>The engine's plain look: translucent dark boxes, grey buttons, white text.</summary>
    public static GuiSkin CreateDefault()
    {
        var skin = new GuiSkin { Name = "default" };
        var box = Texture.Solid(1, 1, new Color(0, 0, 0, 0.55f), "default-box");
        var button = Texture.Solid(1, 1, new Color(0.33f, 0.33f, 0.36f, 0.9f), "default-button");
        var hover = Texture.Solid(1, 1, new Color(0.42f, 0.42f, 0.46f, 0.95f), "default-button-hover");
        var active = Texture.Solid(1, 1, new Color(0.22f, 0.22f, 0.25f, 0.95f), "default-button-active");
        var track = Texture.Solid(1, 1, new Color(0, 0, 0, 0.35f), "default-scrollbar");
        var thumb = Texture.Solid(1, 1, new Color(0.75f, 0.75f, 0.78f, 0.9f), "default-thumb");
        skin.Box.Normal.Background = box;
        skin.Box.Alignment = TextAnchor.UpperCenter;
        skin.Box.Padding = new RectOffset(4, 4, 4, 4);
        skin.Button.Normal.Background = button;
        skin.Button.Hover.Background = hover;
        skin.Button.Active.Background = active;
        skin.Button.Alignment = TextAnchor.MiddleCenter;
        skin.Button.Padding = new RectOffset(6, 6, 3, 3);
        skin.Label.WordWrap = true;
        skin.Label.Padding = new RectOffset(2, 2, 2, 2);
        // GuiStyle.State returns the asked state with no fallback to Normal, and a new state has a
        // null background, so the box is set for hover and focus as well.
        foreach (var field in new[] { skin.TextField, skin.TextArea })
        {
            field.Normal.Background = box;
            field.Hover.Background = box;
            field.Focused.Background = box;
            field.Padding = new RectOffset(4, 4, 3, 3);
        }
        // TextField stays unwrapped, so its CalcHeight counts only line breaks: "a\nb" is two
        // lines at any width.
        skin.TextArea.WordWrap = true;
        skin.VerticalScrollbar.Normal.Background = track;
        skin.HorizontalScrollbar.Normal.Background = track;
        skin.VerticalScrollbarThumb.Normal.Background = thumb;
        skin.HorizontalScrollbarThumb.Normal.Background = thumb;
        return skin;
    }
}
