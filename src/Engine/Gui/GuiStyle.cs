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

    /// <summary>
    /// The lines the text is drawn in within <paramref name="width"/> (padding included): broken at line breaks and,
    /// when the style wraps, at spaces; only a word wider than the line is cut. A trailing line break adds no line.
    /// </summary>
    public void WrapLines(string text, float width, List<string> lines)
    {
        lines.Clear();
        text ??= "";
        var broken = Scratch();
        TextLayout.Break(text, EffectiveFontSize, WordWrap, width - Padding.Horizontal, broken);
        foreach (var l in broken) lines.Add(text.Substring(l.Start, l.Length));
        if (lines.Count > 1 && lines[^1].Length == 0 && text.EndsWith('\n')) lines.RemoveAt(lines.Count - 1);
    }

    /// <summary>
    /// The text as it fits a box of this size: whole when it does, otherwise the lines that fit, the last one ending
    /// in "…", so that nothing is drawn outside the box.
    /// </summary>
    public string Fit(string text, float width, float height)
    {
        text ??= "";
        var size = EffectiveFontSize;
        var inner = width - Padding.Horizontal;
        var room = Math.Max(1, (int)((height - Padding.Vertical - size) / FontMetrics.LineAdvance(size)) + 1);
        var broken = Scratch();
        TextLayout.Break(text, size, WordWrap, inner, broken);
        var fits = broken.Count <= room;
        if (fits)
        {
            foreach (var l in broken) fits &= l.Width <= inner || WordWrap;
            if (fits) return text;
        }
        var metrics = FontMetrics.Default;
        var ellipsis = metrics.Width("\u2026", size);
        var shown = new System.Text.StringBuilder();
        var count = Math.Min(room, broken.Count);
        for (var i = 0; i < count; i++)
        {
            var l = broken[i];
            var line = text.AsSpan(l.Start, l.Length);
            if (i > 0) shown.Append('\n');
            var cut = (i == count - 1 && count < broken.Count) || l.Width > inner;
            if (!cut)
            {
                shown.Append(line);
                continue;
            }
            var end = line.Length;
            while (end > 0 && metrics.Width(line[..end], size) + ellipsis > inner) end--;
            // A surrogate pair is never split.
            if (end > 0 && char.IsHighSurrogate(line[end - 1])) end--;
            shown.Append(line[..end].TrimEnd(' ')).Append('\u2026');
        }
        return shown.ToString();
    }

    private static List<TextLine> Scratch() => EngineRuntime.CurrentOrNull?.Gui.ScratchLines ?? new List<TextLine>();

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
