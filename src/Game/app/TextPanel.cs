namespace Game.App;

using Engine.Gui;
using Engine.Rendering;
using Game.Localisation;

/// <summary>
/// A box of plain text lines fitted to the screen: the font shrinks from its wanted size until the widest line
/// and all the lines fit inside the margins, so a help text or a notice never runs off a small window.
/// </summary>
public sealed class TextPanel
{
    public const int MinFontSize = 9;

    private readonly GuiStyle _style = new("textPanel") { Alignment = TextAnchor.UpperLeft };
    private readonly List<Rect> _lineRects = new();

    public Color Background { get; set; } = new(0.06f, 0.08f, 0.12f, 0.86f);
    public Color TextColor { get; set; } = new(0.96f, 0.97f, 1f);

    /// <summary>The box drawn last, and each of its lines, for tests and for layouts that must keep clear of it.</summary>
    public Rect LastBox { get; private set; }
    public IReadOnlyList<Rect> LastLines => _lineRects;
    public int LastFontSize { get; private set; }

    /// <summary>
    /// Lays the lines out in a box of at most <paramref name="maxWidth"/> × <paramref name="maxHeight"/> pixels, at
    /// <paramref name="wantedFontSize"/> or smaller, with the point <paramref name="pivot"/> of the box (0..1 each way,
    /// from its top left) on <paramref name="anchor"/>.
    /// </summary>
    public Rect Layout(IReadOnlyList<string> lines, int wantedFontSize, float maxWidth, float maxHeight, Vector2 anchor, Vector2 pivot)
    {
        var size = Math.Max(wantedFontSize, MinFontSize);
        Vector2 box;
        while (true)
        {
            box = Measure(lines, size);
            if ((box.X <= maxWidth && box.Y <= maxHeight) || size <= MinFontSize) break;
            size--;
        }
        LastFontSize = size;
        var pad = Pad(size);
        var topLeft = anchor - pivot * box;
        LastBox = new Rect(topLeft.X, topLeft.Y, box.X, box.Y);
        _lineRects.Clear();
        var advance = FontMetrics.LineAdvance(size);
        for (var i = 0; i < lines.Count; i++)
        {
            _lineRects.Add(new Rect(topLeft.X + pad, topLeft.Y + pad + i * advance, box.X - 2 * pad, size));
        }
        return LastBox;
    }

    /// <summary>Draws what <see cref="Layout"/> laid out last.</summary>
    public void Draw(IReadOnlyList<string> lines)
    {
        _style.FontSize = LastFontSize;
        _style.Normal.TextColor = TextColor;
        Gui.DrawRect(LastBox, Background);
        for (var i = 0; i < lines.Count && i < _lineRects.Count; i++) Gui.Label(_lineRects[i], lines[i], _style);
    }

    /// <summary>The wanted size in pixels for a share of the shorter screen side, as the game's other texts are sized.</summary>
    public static int FontFor(float percent) => (int)(Math.Min(Display.Width, Display.Height) * percent / 100f);

    /// <summary>English or Russian, by the player's language.</summary>
    public static string Pick(string english, string russian) => LocalizationServ.IsRussianSpeaker ? russian : english;

    private static Vector2 Measure(IReadOnlyList<string> lines, int size)
    {
        var widest = 0f;
        // Indexed: the helpers draw every pass, and an interface's enumerator would be garbage each time.
        for (var i = 0; i < lines.Count; i++) widest = MathF.Max(widest, FontMetrics.Default.Width(lines[i], size));
        var pad = Pad(size);
        return new Vector2(MathF.Ceiling(widest + 2 * pad), FontMetrics.BlockHeight(size, lines.Count) + 2 * pad);
    }

    private static float Pad(int size) => MathF.Ceiling(size * 0.6f);
}
