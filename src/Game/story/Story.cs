namespace Game.Story;

using Engine.Gui;
using Engine.Physics;
using Game.Chat;
using Game.Gui;
using Game.Gui.ScreenPersantage_v1f1;
using Game.Screens;

/// <summary>
/// A plate's story zone: entering it for the first time tells the next passage of the story, and while the player
/// stands inside, the passage the story has reached is shown in a panel that leaves the walk in view
/// (<see cref="LegendPanel"/>) and scrolls a whole line at a time by drag, wheel and keys. When the story has been
/// told, the next plate vanishes at once and the story starts again.
/// </summary>
public sealed class Story : Component
{
    public const string PlayerTag = "Player";

    /// <summary>The passage now told, shared by every zone and kept across scenes.</summary>
    public static int nextSroryIndex = -1;

    public SceneObject? planeCatitationCube;
    public bool isActive;
    public ZeltoGUINoStatic zeltoGuiNiStatic = new();
    public int SmallChatLineBottomPositionY_PIXELS;
    public bool storyWasIncreased;
    public float scrollArea;
    public List<string> storyList = StoryText.Localized();

    // The zone of a plate that vanishes still stands in the world until the frame ends; the player it touches there must not advance the story.
    private bool vanishing;

    private const int WheelLines = 3;

    private static Story? shown;
    private DROPABLE_MainMenu? menu;
    private readonly List<string> lines = new();
    private readonly List<TextLine> broken = new();
    private int linesIndex = int.MinValue;
    private float linesWidth = -1;
    private int linesFont = -1;
    private int topLine;
    private float pendingPixels;
    private string? shownText;
    private int shownTop = -1;
    private int shownCount = -1;
    private GuiStyle? legendStyle;

    /// <summary>The zone whose legend is on screen, if any.</summary>
    public static Story? Shown => shown is { isActive: true, IsRemoved: false } s && !s.SceneObject.IsDestroyed ? s : null;

    /// <summary>Where the legend is drawn now: its place on the screen, no taller than the passage needs.</summary>
    public Rect Panel { get; private set; }

    public bool StoryWasIncreased
    {
        set => storyWasIncreased = value;
    }

    internal static void ResetForNewRun()
    {
        nextSroryIndex = -1;
        shown = null;
        LegendPanel.ResetForNewRun();
    }

    protected override void OnStarted()
    {
        SmallChatLineBottomPositionY_PIXELS = MyChat_Settings.SmallChatLineHeightGet();
        menu = SceneObject.FindComponent<DROPABLE_MainMenu>();
        if (nextSroryIndex + 1 > storyList.Count - 1)
        {
            Log.Info("if(nextSroryIndex > storyList.Count -1) ");
            nextSroryIndex = -1;
            var trigger = planeCatitationCube?.Get<TrigerOpenNext>();
            // The scene's first plate is where every walk begins: it only starts the story again.
            if (trigger is not null && !trigger.IsOnFirstPlate)
            {
                trigger.instantiateNewPlane = false;
                trigger.destroyImadietly = true;
                vanishing = true;
                SceneObject.Destroy();
                return;
            }
        }
        // Kept as drawn: a draw in [0, 3) never equals 3, so no zone is ever skipped.
        if (Rng.Range(0, 3) == 3)
        {
            vanishing = true;
            SceneObject.Destroy();
        }
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (vanishing || other.SceneObject.Tag != PlayerTag) return;
        if (!storyWasIncreased)
        {
            nextSroryIndex++;
            storyWasIncreased = true;
        }
        isActive = true;
        shown = this;
    }

    protected override void OnTriggerExited(Collider other)
    {
        if (other.SceneObject.Tag != PlayerTag) return;
        isActive = false;
        if (shown == this) shown = null;
    }

    protected override void OnFrame()
    {
        // Every frame, so that a press is seen as it begins.
        LegendPanel.Sample();
        if (Shown != this || MenuOpen) return;
        var lines = Lines(out var font, out var visible);
        if (lines is null) return;
        var advance = FontMetrics.LineAdvance(font);
        var page = Math.Max(1, visible - 1);
        var maxTop = Math.Max(0, lines.Count - visible);
        // The wheel reads anywhere: the legend is the only thing in these scenes that scrolls.
        pendingPixels -= Controls.Wheel * WheelLines * advance;
        if (Controls.KeyPressed(Key.Down)) topLine++;
        if (Controls.KeyPressed(Key.Up)) topLine--;
        if (Controls.KeyPressed(Key.PageDown)) topLine += page;
        if (Controls.KeyPressed(Key.PageUp)) topLine -= page;
        if (Controls.KeyPressed(Key.Home)) topLine = 0;
        if (Controls.KeyPressed(Key.End)) topLine = maxTop;
        var touches = Controls.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            // The text follows the finger: pushed up, it shows what comes next.
            var t = touches[i];
            if (t.Phase == TouchPhase.Moved && LegendPanel.Holds(t.FingerId)) pendingPixels += t.DeltaPosition.Y;
        }
        var steps = (int)(pendingPixels / advance);
        topLine += steps;
        pendingPixels -= steps * advance;
        // Pushing past an end stores nothing to undo on the way back.
        if ((topLine <= 0 && pendingPixels < 0) || (topLine >= maxTop && pendingPixels > 0)) pendingPixels = 0;
        topLine = Math.Clamp(topLine, 0, maxTop);
    }

    protected override void OnGuiPass()
    {
        MySkin.Instance.Apply();
        ScreenPersentage.AdaptFontSize();
        Gui.Skin.Label.Alignment = TextAnchor.UpperLeft;
        if (!isActive || MenuOpen) return;
        var lines = Lines(out var font, out var visible);
        if (lines is null) return;

        var pad = LegendPanel.Margin(Display.Width, Display.Height);
        var area = Panel;
        // The skin's box twice over: the spinning shapes behind it must not show through the text.
        Gui.Box(area, "");
        Gui.Box(area, "");
        var count = Math.Min(visible, lines.Count - topLine);
        var block = FontMetrics.BlockHeight(font, count);
        scrollArea = FontMetrics.BlockHeight(font, lines.Count) + 2 * pad;
        zeltoGuiNiStatic.scrollArea = new Vector2(0, scrollArea);
        // Only whole lines are drawn: the view moves a line at a time.
        Gui.Label(new Rect(area.X + pad, area.Y + pad, TextWidth(area, pad), block), VisibleText(lines, count), LegendStyle(font));
        if (lines.Count > visible) Scrollbar(area, pad, lines.Count, visible);
    }

    private bool MenuOpen => menu is { IsRemoved: false, enCurentGUI: DROPABLE_MainMenu.EnCurentGUI.MAIN_MENU_OPENED };

    private static float TextWidth(Rect area, int pad) => area.Width - 2 * pad - BarWidth(pad) - pad / 2f;

    private static int BarWidth(int pad) => Math.Max(4, pad / 2);

    /// <summary>The passage told now, broken into the panel's lines, with the font and how many lines show; null when no passage is told.</summary>
    private List<string>? Lines(out int font, out int visible)
    {
        int w = Display.Width, h = Display.Height;
        font = LegendPanel.FontSize(w, h);
        var area = LegendPanel.Area(w, h);
        var pad = LegendPanel.Margin(w, h);
        visible = Math.Max(1, (int)((area.Height - 2 * pad - font) / FontMetrics.LineAdvance(font)) + 1);
        // Just after the last passage the index names none until the next zone is entered.
        if ((uint)nextSroryIndex >= (uint)storyList.Count)
        {
            Panel = default;
            return null;
        }
        var width = TextWidth(area, pad);
        if (linesIndex != nextSroryIndex || linesWidth != width || linesFont != font)
        {
            // A new passage is read from its top.
            if (linesIndex != nextSroryIndex) topLine = 0;
            var passage = storyList[nextSroryIndex];
            TextLayout.Break(passage, font, wrap: true, width, broken);
            lines.Clear();
            foreach (var l in broken) lines.Add(passage.Substring(l.Start, l.Length));
            (linesIndex, linesWidth, linesFont) = (nextSroryIndex, width, font);
            shownText = null;
        }
        topLine = Math.Clamp(topLine, 0, Math.Max(0, lines.Count - visible));
        // A short passage leaves more of the walk in view: a column keeps its top, a band its bottom.
        var height = MathF.Min(area.Height, FontMetrics.BlockHeight(font, Math.Min(lines.Count, visible)) + 2 * pad);
        Panel = LegendPanel.IsWide(w, h) ? area with { Height = height } : new Rect(area.X, area.YMax - height, area.Width, height);
        return lines;
    }

    private string VisibleText(List<string> all, int count)
    {
        if (shownText is null || shownTop != topLine || shownCount != count)
        {
            shownText = string.Join("\n", all.GetRange(topLine, count));
            (shownTop, shownCount) = (topLine, count);
        }
        return shownText;
    }

    private GuiStyle LegendStyle(int font)
    {
        legendStyle ??= new GuiStyle("legend") { Alignment = TextAnchor.UpperLeft, WordWrap = false };
        legendStyle.FontSize = font;
        legendStyle.Normal.TextColor = Gui.Skin.Label.Normal.TextColor;
        return legendStyle;
    }

    /// <summary>A thin track at the panel's right with a thumb for the part shown.</summary>
    private void Scrollbar(Rect area, int pad, int total, int visible)
    {
        var bar = BarWidth(pad);
        var track = new Rect(area.XMax - pad - bar, area.Y + pad, bar, area.Height - 2 * pad);
        var length = MathF.Max(bar * 2, track.Height * visible / total);
        var top = track.Y + (track.Height - length) * topLine / Math.Max(1, total - visible);
        Gui.DrawRect(track, TrackColor);
        Gui.DrawRect(new Rect(track.X, top, bar, length), ThumbColor);
    }

    private static readonly Color TrackColor = new(1f, 1f, 1f, 0.18f);
    private static readonly Color ThumbColor = new(1f, 1f, 1f, 0.75f);
}
