namespace Game.Chat;

using Engine.Gui;
using Game.Gui;
using Game.Gui.ScreenPersantage_v1f1;

/// <summary>
/// What both chats keep and draw alike: the messages (newest first, capped), their display lines (blocks
/// headed by "***", newest on top, as wide as the history's panel) and the messages still to be broken into lines at
/// the next GUI pass.
/// </summary>
internal sealed class ChatHistory
{
    public const string SeparatorLine = "***";

    /// <summary>What the drag-scrolled view takes of its panel's width: its inset on both sides and its scrollbar.</summary>
    public const float ViewInset = 27f;

    /// <summary>The line under a message with characters that cannot be shown.</summary>
    public static string CannotShowNote => "(" + Game.Localisation.LocalizationServ.common.CANNOT_BE_SHOWN + ")";

    public readonly List<string> chatList = new();
    public readonly List<string> chatListBigWindow = new();
    public int lineDrawCount = 5000;
    private readonly List<string> _pending = new();
    private readonly List<string> _block = new();
    private readonly List<string> _lines = new();
    private readonly List<string> _broken = new();
    private float _lineWidth = -1f;

    /// <summary>The width the lines are broken to: the panel's inside, the whole window's until a panel is drawn.</summary>
    public float LineWidth => _lineWidth > 0f ? _lineWidth : Display.Width - ViewInset;

    /// <summary>Breaks every message again when the panel's width changed (a resized window).</summary>
    public void FitTo(float panelWidth)
    {
        var width = panelWidth - ViewInset;
        var same = width == LineWidth;
        _lineWidth = width;
        if (same) return;
        chatListBigWindow.Clear();
        foreach (var message in _broken) InsertBlock(message);
    }

    public void AddReplick(string replic)
    {
        chatList.Insert(0, replic);
        if (chatList.Count > lineDrawCount) chatList.RemoveAt(chatList.Count - 1);
        _pending.Add(replic);
    }

    /// <summary>Breaks the messages that arrived since the last pass into display lines, in arrival order.</summary>
    public void BreakPending()
    {
        foreach (var message in _pending) CalculateChatLists(message);
        _pending.Clear();
    }

    /// <summary>
    /// Breaks a message into display lines no wider than the limit, at its line breaks and spaces (only a word wider
    /// than a line is cut), and puts the block, headed by "***", on top of the history.
    /// </summary>
    public void CalculateChatLists(string fch)
    {
        // Kept to break again for a new width, no more of them than of the messages.
        _broken.Add(fch);
        if (_broken.Count > lineDrawCount) _broken.RemoveAt(0);
        InsertBlock(fch);
    }

    private void InsertBlock(string fch)
    {
        var limit = LineWidth;
        var label = Gui.Skin.Label;
        // Wrapped whatever the skin's label says: the history's lines are one line high each.
        var wrap = label.WordWrap;
        label.WordWrap = true;
        label.WrapLines(fch, limit, _lines);
        label.WordWrap = wrap;
        _block.Clear();
        _block.Add(SeparatorLine);
        if (fch.Length > 0) _block.AddRange(_lines);
        // A character no font has is drawn as a replacement mark: the line under it says that this is not what was sent.
        if (!Engine.Rendering.FontMetrics.Default.CanShow(fch)) _block.Add(CannotShowNote);
        chatListBigWindow.InsertRange(0, _block);
    }

    /// <summary>One label per display line, each a default font size high, in the class-wide drag-scrolled view.</summary>
    public void DrawHistory(Rect history)
    {
        FitTo(history.Width);
        var w = LineWidth;
        ZeltoGUIStatic.BeginScrolView(history);
        var lineHeight = ScreenPersentage.DefaultFontSizePX;
        var y = 0;
        foreach (var line in chatListBigWindow)
        {
            Gui.Skin.Label.Alignment = TextAnchor.UpperLeft;
            Gui.Label(new Rect(0, y, w, lineHeight), line);
            y += lineHeight;
        }
        ZeltoGUIStatic.scrollArea = new Vector2(0, lineHeight * chatListBigWindow.Count + 5);
        Gui.EndScrollView();
    }

    /// <summary>
    /// The skin's button with its caption centred, as the world's "F" and "FF" have it (the skin's own captions sit top
    /// left for the older screens); made once into <paramref name="style"/>, its size following the skin's.
    /// </summary>
    public static GuiStyle CentredButton(ref GuiStyle? style)
    {
        style ??= Gui.Skin.Button.Clone();
        style.Alignment = TextAnchor.MiddleCenter;
        style.FontSize = Gui.Skin.Button.FontSize;
        return style;
    }

    /// <summary>The closed strip's style: no border, padding or margin, white text on the skin's box picture.</summary>
    public static void SetUpSmallWindowStyle(GuiStyle s, bool wordWrap)
    {
        s.Border = new RectOffset(0, 0, 0, 0);
        s.Alignment = TextAnchor.UpperLeft;
        s.Padding = new RectOffset(0, 0, 0, 0);
        s.Margin = new RectOffset(0, 0, 0, 0);
        s.WordWrap = wordWrap;
        s.Normal.TextColor = Color.White;
        s.Normal.Background = Gui.Skin.Box.Normal.Background;
        s.FontSize = ScreenPersentage.DefaultFontSizePX;
    }
}
