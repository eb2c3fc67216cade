namespace Game.Chat;

using Engine.Gui;
using Game.Gui.ScreenPersantage_v1f1;
using Game.Localisation;
using Game.Services;
using Game.World;

/// <summary>
/// The free-text chat: typed lines show at once in the local history, go whole to the other players of
/// the room and to the statistics service. Closed it shows the last message in a strip at the bottom.
/// Open, the history spans the window above the draft, which grows upwards with its lines up to
/// <see cref="MostDraftLines"/> and then shows its last ones. One per scene, made on first use; the history starts
/// empty in each scene.
/// </summary>
public sealed class MyChat : Component
{
    public const string ObjectName = "Singletone MyChat";
    public const string InputControlName = "ChatInputField";
    public const string RemotePlayerTag = "remotePlayer";

    /// <summary>The draft box grows to this many lines at most, and to half the space under the history's top.</summary>
    public const int MostDraftLines = 5;

    private static MyChat? instance;

    private readonly ChatHistory history = new();
    public string smallChatString = "";
    private bool inputActiv;
    public string formStr = "";

    /// <summary>The line waiting to be sent; the message layer takes it and clears it.</summary>
    public string stringToSend = "";
    public GuiStyle styleChatSmallWindow = new();
    private bool wasInitedGUI;
    private readonly GuiStyle invisibleStyle = new();
    private float _bigChatWindowTopOffset;
    private int openChatButtonSize;
    private int openChatButtonPosition;
    private int downArea_1_heightPX_AD;
    private int sendButtonWidthPX_AD;
    private bool sized;
    private long openedInFrame = -1;
    private int added;
    private int sent;
    private bool summarised;
    private string fittedFor = "";
    private Rect fittedRect;
    private string fitted = "";
    private GuiStyle? buttonStyle;
    private GuiStyle? draftStyle;
    private readonly List<TextLine> draftLines = new();

    /// <summary>The open chat's parts as last drawn, for tests.</summary>
    public Rect DraftRect { get; private set; }
    public Rect HistoryRect { get; private set; }

    public static MyChat Instance
    {
        get
        {
            if (instance is null || instance.IsRemoved || instance.SceneObject.IsDestroyed)
            {
                instance = new SceneObject(ObjectName).Add<MyChat>();
            }
            return instance;
        }
    }

    public bool InputActiv => inputActiv;

    public string StringToSend { get => stringToSend; set => stringToSend = value ?? ""; }
    public List<string> chatList => history.chatList;
    public List<string> chatListBigWindow => history.chatListBigWindow;
    public int lineDrawCount { get => history.lineDrawCount; set => history.lineDrawCount = value; }

    internal static void ResetForNewRun() => instance = null;

    protected override void OnStarted()
    {
        smallChatString = LocalizationServ.common.THIS_IS_CHAT;
        Size();
    }

    private void Size()
    {
        _bigChatWindowTopOffset = ScreenPersentage.PersentToPX(30);
        openChatButtonSize = ScreenPersentage.PersentToPX(15);
        openChatButtonPosition = ScreenPersentage.PersentToPX(40);
        downArea_1_heightPX_AD = ScreenPersentage.PersentToPX(15);
        sendButtonWidthPX_AD = ScreenPersentage.PersentToPX(30);
        sized = true;
    }

    /// <summary>Opens the chat with the keyboard on its input, as "CH" does; the key that opened it is not typed into it.</summary>
    public void OpenChat()
    {
        if (inputActiv) return;
        inputActiv = true;
        openedInFrame = GameClock.FrameCount;
    }

    /// <summary>Closes the chat; what was typed stays for the next opening.</summary>
    public void CloseChat()
    {
        if (!inputActiv) return;
        Gui.FocusControl(null);
        inputActiv = false;
    }

    public void AddReplick(string replic)
    {
        smallChatString = replic;
        history.AddReplick(replic);
        added++;
    }

    // One line for the scene's whole chat instead of one for each line received.
    protected override void OnDestroyed() => Summarise();

    protected override void OnAppQuitting() => Summarise();

    private void Summarise()
    {
        if (summarised || added == 0) return;
        summarised = true;
        Log.Info($"Chat lines received in this scene: {added - sent}, sent: {sent}.");
    }

    /// <summary>Draws the chat; <paramref name="rectChatSmall"/> gives the closed strip's x, width and height.</summary>
    public void OnGUIMy(Rect rectChatSmall)
    {
        if (!InitServer.Instance.Connected) return;
        if (!sized) Size();
        if (!wasInitedGUI)
        {
            wasInitedGUI = true;
            ChatHistory.SetUpSmallWindowStyle(styleChatSmallWindow, wordWrap: true);
            history.CalculateChatLists(LocalizationServ.common.THIS_IS_CHAT);
        }
        history.BreakPending();

        var w = Display.Width;
        var h = Display.Height;
        if (!inputActiv)
        {
            var strip = rectChatSmall.Y > 0 ? rectChatSmall : rectChatSmall with { Y = h - rectChatSmall.Height };
            Gui.Box(strip, Fitted(strip), styleChatSmallWindow);
            if (Gui.Button(OpenButtonRect, LocalizationServ.common.CHAT, ButtonStyle())) OpenChat();
            return;
        }

        if (TakeKeys()) return;
        var send = new Rect(w - sendButtonWidthPX_AD, h - downArea_1_heightPX_AD, sendButtonWidthPX_AD, downArea_1_heightPX_AD);
        var draft = DraftRect = Draft(w - send.Width, h);
        var historyRect = HistoryRect = new Rect(0, _bigChatWindowTopOffset, w, draft.Y - _bigChatWindowTopOffset);
        var tap = new Rect(historyRect.X, historyRect.Y, historyRect.Width - ScreenPersentage.PersentToPX(20), MathF.Max(0f, historyRect.Height - downArea_1_heightPX_AD));
        var pressed = Gui.Button(send, LocalizationServ.common.SEND, ButtonStyle());
        if (!pressed) pressed = Gui.Button(tap, "", invisibleStyle);
        if (pressed) Send();

        Gui.SetNextControlName(InputControlName);
        formStr = Gui.TextArea(draft, formStr, -1, draftStyle!);
        Gui.FocusControl(InputControlName);

        history.DrawHistory(historyRect);
    }

    private GuiStyle ButtonStyle() => ChatHistory.CentredButton(ref buttonStyle);

    // The draft box stands on the bottom edge, a button high until its wrapped lines need more, then as high as they
    // need up to its limit; beyond that the text area shows the last lines, where the typing goes on.
    private Rect Draft(float width, float h)
    {
        draftStyle ??= Gui.Skin.TextArea.Clone();
        draftStyle.WordWrap = true;
        draftStyle.FontSize = Gui.Skin.TextArea.FontSize;
        var size = draftStyle.EffectiveFontSize;
        TextLayout.Break(formStr, size, true, width - draftStyle.Padding.Horizontal, draftLines);
        var most = MostDraftLines;
        var room = (h - _bigChatWindowTopOffset) / 2f;
        while (most > 1 && FontMetrics.BlockHeight(size, most) + draftStyle.Padding.Vertical > room) most--;
        var height = MathF.Max(downArea_1_heightPX_AD, FontMetrics.BlockHeight(size, Math.Min(draftLines.Count, most)) + draftStyle.Padding.Vertical);
        return new Rect(0, h - height, width, height);
    }

    /// <summary>Where "CH" is drawn: the right edge, 40 units above the bottom.</summary>
    public Rect OpenButtonRect
    {
        get
        {
            if (!sized) Size();
            return new Rect(Display.Width - openChatButtonSize, Display.Height - openChatButtonPosition, openChatButtonSize, openChatButtonSize);
        }
    }

    // Enter sends as "SEND" does, Shift+Enter is a line break for the input, Escape closes. True when the chat closed.
    private bool TakeKeys()
    {
        var e = Gui.CurrentEvent;
        if (e.Type != GuiEventType.KeyDown || e.Used) return false;
        if (GameClock.FrameCount == openedInFrame)
        {
            e.Use();
            return false;
        }
        if (e.Key == Key.Escape)
        {
            e.Use();
            CloseChat();
            return true;
        }
        if (e.Key != Key.Enter || e.Shift) return false;
        e.Use();
        Send();
        return !inputActiv;
    }

    // The strip shows as much of the last message as fits it, measured again only when the text or the strip changes.
    private string Fitted(Rect strip)
    {
        if (!ReferenceEquals(fittedFor, smallChatString) || fittedRect != strip)
        {
            fittedFor = smallChatString;
            fittedRect = strip;
            fitted = styleChatSmallWindow.Fit(smallChatString, strip.Width, strip.Height);
        }
        return fitted;
    }

    private void Send()
    {
        if (formStr.Length == 0 || formStr[0] == '\n')
        {
            CloseChat();
        }
        else
        {
            var message = GlobalLevelVars.Name + ": " + formStr;
            smallChatString = message;
            StatisticService.I.SendStats(message);
            AddReplick(message);
            sent++;
            if (SceneObject.FindWithTag(RemotePlayerTag) is not null) stringToSend = message;
        }
        formStr = "";
    }
}
