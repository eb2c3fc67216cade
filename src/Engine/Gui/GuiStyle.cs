namespace Engine.Gui;

using System.Numerics;
using Engine.Rendering;

/// <summary>
/// The look of one kind of control: a background and text colour for each state, nine-slice border,
/// padding (between the edge and the text), margin (outside, for layouts), alignment, word wrap,
/// font size and an optional fixed size. A new style draws no background, in white text.
/// </summary>
public sealed class GuiStyle
{
    public GuiStyle(string name = "") => Name = name;

    public string Name { get; set; }
    public GuiStyleState Normal { get; set; } = new();
    public GuiStyleState Hover { get; set; } = new();
    public GuiStyleState Active { get; set; } = new();
    public GuiStyleState Focused { get; set; } = new();
    public RectOffset Border { get; set; } = new();
    public RectOffset Padding { get; set; } = new();
    public RectOffset Margin { get; set; } = new();
    /// <summary>0 uses the skin's default size.</summary>
    public int FontSize { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool WordWrap { get; set; }
    /// <summary>0: the size comes from the rectangle or the content.</summary>
    public float FixedWidth { get; set; }
    public float FixedHeight { get; set; }

    public int EffectiveFontSize => FontSize > 0 ? FontSize : GuiSkin.DefaultFontSize;

    /// <summary>A style that draws nothing but its text.</summary>
    public static GuiStyle None => new("none");

    /// <summary>The size the text needs on one line per line break, padding included.</summary>
    public Vector2 CalcSize(string text)
    {
        var size = EffectiveFontSize;
        var width = FixedWidth > 0 ? FixedWidth : FontMetrics.Default.Width(text ?? "", size) + Padding.Horizontal;
        var height = FixedHeight > 0 ? FixedHeight : FontMetrics.BlockHeight(size, LineCount(text ?? "")) + Padding.Vertical;
        return new Vector2(width, height);
    }

    /// <summary>The height the text needs within <paramref name="width"/>, wrapped when the style wraps.</summary>
    public float CalcHeight(string text, float width)
    {
        if (FixedHeight > 0) return FixedHeight;
        text ??= "";
        var size = EffectiveFontSize;
        int lines;
        if (WordWrap)
        {
            var list = EngineRuntime.CurrentOrNull?.Gui.ScratchLines ?? new List<TextLine>();
            TextLayout.Break(text, size, wrap: true, width - Padding.Horizontal, list);
            lines = list.Count;
        }
        else
        {
            lines = LineCount(text);
        }
        return FontMetrics.BlockHeight(size, lines) + Padding.Vertical;
    }

    private static int LineCount(string text)
    {
        var n = 1;
        foreach (var c in text)
        {
            if (c == '\n') n++;
        }
        return n;
    }

    public GuiStyleState State(StyleStateKind kind) => kind switch
    {
        StyleStateKind.Hover => Hover,
        StyleStateKind.Active => Active,
        StyleStateKind.Focused => Focused,
        _ => Normal,
    };

    public GuiStyle Clone() => new(Name)
    {
        Normal = Normal.Clone(),
        Hover = Hover.Clone(),
        Active = Active.Clone(),
        Focused = Focused.Clone(),
        Border = Border.Clone(),
        Padding = Padding.Clone(),
        Margin = Margin.Clone(),
        FontSize = FontSize,
        Alignment = Alignment,
        WordWrap = WordWrap,
        FixedWidth = FixedWidth,
        FixedHeight = FixedHeight,
    };
}
