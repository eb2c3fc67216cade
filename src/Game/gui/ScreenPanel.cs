namespace Game.Gui;

using Engine.Gui;
using Game.Gui.ScreenPersantage_v1f1;

/// <summary>
/// The look the menus and the studio's screens share: the scene dimmed behind a plate of the skin's box, a centred
/// title, centred wrapped text and buttons of one size whose captions stand centred on one line. The styles are this
/// drawer's own copies of the skin's, so their sizes never reach the other screens of a scene.
/// </summary>
public sealed class ScreenPanel
{
    /// <summary>Sizes of the title, the text and the small notes, in percent units.</summary>
    public const float TitleFontUnits = 6f;
    public const float TextFontUnits = 4.5f;
    public const float NoteFontUnits = 3.5f;

    /// <summary>A caption is never made smaller than this to fit its button.</summary>
    public const int SmallestCaption = 16;

    public static readonly Color Backdrop = new(0f, 0f, 0f, 0.35f);

    private GuiStyle? _button;
    private GuiStyle? _title;
    private GuiStyle? _text;
    private GuiStyle? _note;

    /// <summary>The buttons' style; its font is set by <see cref="FitCaptions"/>.</summary>
    public GuiStyle ButtonStyle => _button ??= Centred(Gui.Skin.Button, wrap: false);

    /// <summary>Centred, wrapped body text.</summary>
    public GuiStyle TextStyle
    {
        get
        {
            _text ??= Centred(Gui.Skin.Label, wrap: true);
            _text.FontSize = Px(TextFontUnits);
            return _text;
        }
    }

    /// <summary>Smaller centred, wrapped text for what a screen says about the last action.</summary>
    public GuiStyle NoteStyle
    {
        get
        {
            _note ??= Centred(Gui.Skin.Label, wrap: true);
            _note.FontSize = Px(NoteFontUnits);
            return _note;
        }
    }

    /// <summary>The scene dimmed, the plate and its title.</summary>
    public void Plate(Rect panel, Rect title, string titleText)
    {
        Gui.DrawRect(new Rect(0, 0, Display.Width, Display.Height), Backdrop);
        Gui.Box(panel, "");
        _title ??= Centred(Gui.Skin.Label, wrap: false);
        _title.FontSize = Math.Min(Px(TitleFontUnits), (int)title.Height);
        Gui.Label(title, FitLine(titleText, _title, title.Width), _title);
    }

    /// <summary>
    /// Sets the buttons' font to the largest size, up to the skin's, at which every caption stands on one line of a
    /// button this large with a little air on both sides.
    /// </summary>
    public void FitCaptions(float width, float height, params ReadOnlySpan<string> captions)
    {
        var style = ButtonStyle;
        var skin = Gui.Skin.Button;
        var air = 2 * Px(PanelLayout.GapUnits);
        style.FontSize = FittedFont(captions, skin.FontSize > 0 ? skin.FontSize : Px(6), width - skin.Padding.Horizontal - air, height - skin.Padding.Vertical);
    }

    public bool Button(Rect rect, string caption) => Gui.Button(rect, caption, ButtonStyle);

    /// <summary>Body text in its place; in a window too small for all of it, the lines that fit, the last cut with "…".</summary>
    public void Text(Rect rect, string text)
    {
        var style = TextStyle;
        Gui.Label(rect, style.Fit(text, rect.Width, rect.Height), style);
    }

    /// <summary>The height a text needs in the given style and width.</summary>
    public static float TextHeight(string text, GuiStyle style, float width) => style.CalcHeight(text, width);

    /// <summary>The largest size, up to <paramref name="wanted"/>, at which every caption fits one line of this width.</summary>
    public static int FittedFont(ReadOnlySpan<string> captions, int wanted, float width, float height)
    {
        var size = Math.Max(1, Math.Min(wanted, (int)height));
        while (size > SmallestCaption)
        {
            var fits = true;
            foreach (var c in captions) fits &= FontMetrics.Default.Width(c, size) <= width;
            if (fits) break;
            size--;
        }
        return size;
    }

    // A title too long for its line is cut with "…" rather than run out of the plate.
    private static string FitLine(string text, GuiStyle style, float width) =>
        FontMetrics.Default.Width(text, style.EffectiveFontSize) + style.Padding.Horizontal <= width ? text : style.Fit(text, width, style.EffectiveFontSize + style.Padding.Vertical);

    private static GuiStyle Centred(GuiStyle from, bool wrap)
    {
        var style = from.Clone();
        style.Alignment = TextAnchor.MiddleCenter;
        style.WordWrap = wrap;
        return style;
    }

    private static int Px(float units) => Math.Max(1, ScreenPersentage.PersentToPX(units));
}
