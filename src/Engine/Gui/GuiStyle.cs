namespace Engine.Gui;

using Engine.Rendering;

/// <summary>The look of one kind of control.</summary>
public sealed class GuiStyle
{
    public GuiStyle(string name = "") => Name = name;

    public string Name { get; set; }
    public GuiStyleState Normal { get; set; } = new();
    public GuiStyleState Hover { get; set; } = new();
    public GuiStyleState Active { get; set; } = new();
    public GuiStyleState Focused { get; set; } = new();
    /// <summary>0 uses the skin's default size.</summary>
    public int FontSize { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool WordWrap { get; set; }

    /// <summary>A style that draws nothing but its text.</summary>
    public static GuiStyle None => new("none");

    public GuiStyle Clone() => new(Name)
    {
        Normal = Normal.Clone(),
        Hover = Hover.Clone(),
        Active = Active.Clone(),
        Focused = Focused.Clone(),
        FontSize = FontSize,
        Alignment = Alignment,
        WordWrap = WordWrap,
    };
}
