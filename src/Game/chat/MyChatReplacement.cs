namespace Game.Chat;

using Engine.Gui;
using Game.Gui;
using Game.Gui.ScreenPersantage_v1f1;
using Game.Localisation;
using Game.World;

/// <summary>
/// The phrase chat: players talk with 50 ready-made phrases, and only the sender's name and the phrase's
/// index travel. Closed it shows the last message in a strip at the top; open, the history, a phrase
/// selector and "SEND". One per scene, made on first use; the history starts empty in each scene.
/// </summary>
public sealed class MyChatReplacement : Component
{
    public const string ObjectName = "Singletone MyChatReplacement";
    public const string OtherPlayersTag = "otherPlayers";

    private static MyChatReplacement? instance;

    public event Empty? Event_ChatHistoryOpened;
    public event Empty? Event_ChatHistoryClosed;

    private readonly ChatHistory history = new();
    private GuiStyle? centredButton;
    public string smallChatString = "";
    private bool inputActiv;
    public bool selectFrazeIsActive;
    public string fromStrDefaultValue = "-- Select --";
    public string formStr = "-- Select --";
    private long openedInFrame = -1;
    private string fittedFor = "";
    private float fittedWidth;
    private string fitted = "";
    public int frazeIndexSelected = -1;
    public string[] FrazesLocalized = EN_MyChatReplacement_Frazes.GetFrazesArray();
    /// <summary>The payload waiting to be sent ("name@index"); the message layer takes it and clears it.</summary>
    public string stringToSend = "";
    public GuiStyle styleChatSmallWindow = new();
    private bool wasInitedGUI;
    private readonly ZeltoGUINoStatic_ButtonsWordWrap zeltoGuiNoStatic_SelectFraze = new();
    private readonly GuiStyle invisibleStyle = new();
    private int openChatButtonSize;
    private int openChatButtonPosition;
    private int downArea_1_heightPX_AD;
    private int sendButtonWidthPX_AD;
    private bool sized;

    public static MyChatReplacement Instance
    {
        get
        {
            // The reference outlives its scene, so a removed or destroyed component is replaced by
            // a new one with an empty history.
            if (instance is null || instance.IsRemoved || instance.SceneObject.IsDestroyed)
            {
                instance = new SceneObject(ObjectName).Add<MyChatReplacement>();
            }
            return instance;
        }
    }

    public bool InputActiv => inputActiv;

    /// <summary>Every message, newest first, at most <see cref="lineDrawCount"/>.</summary>
    public List<string> chatList => history.chatList;

    /// <summary>The history's display lines, newest first.</summary>
    public List<string> chatListBigWindow => history.chatListBigWindow;

    public int lineDrawCount { get => history.lineDrawCount; set => history.lineDrawCount = value; }

    /// <summary>
    /// Turns null into an empty string, which stands for nothing to send.
    /// </summary>
    public string StringToSend { get => stringToSend; set => stringToSend = value ?? ""; }

    internal static void ResetForNewRun() => instance = null;

    // The table must be in place before any phrase message arrives, which can be before the first frame.
    protected override void OnCreated() =>
        FrazesLocalized = LocalizationServ.IsRussianSpeaker ? RU_MyChatReplacement_Frazes.GetFrazesArray() : EN_MyChatReplacement_Frazes.GetFrazesArray();

    protected override void OnStarted()
    {
        // Here the player picks phrases; the free-text chat's greeting would promise writing.
        smallChatString = LocalizationServ.common.THIS_IS_PHRASE_CHAT;
        fromStrDefaultValue = LocalizationServ.common.SELECT_PHRASE;
        formStr = fromStrDefaultValue;
        Size();
    }

    private void Size()
    {
        openChatButtonSize = ScreenPersentage.PersentToPX(15);
        openChatButtonPosition = ScreenPersentage.PersentToPX(40);
        downArea_1_heightPX_AD = ScreenPersentage.PersentToPX(15);
        sendButtonWidthPX_AD = ScreenPersentage.PersentToPX(30);
        sized = true;
    }

    /// <summary>Adds one finished line ("name: text") to the chat.</summary>
    public void AddReplick(string replic)
    {
        // The strip shows the line at once; the history's display lines follow in the next drawn
        // pass, because wrapping needs the GUI skin.
        smallChatString = replic;
        history.AddReplick(replic);
    }

    /// <summary>Adds a phrase from this player's own table; an index outside it is dropped.</summary>
    public void AddReplickByIndex(string name, int _frazeIndex)
    {
        if ((uint)_frazeIndex >= (uint)FrazesLocalized.Length)
        {
            Log.Warning("MyChatReplacement: phrase index " + _frazeIndex + " is not in the table; dropped.");
            return;
        }
        // The name is the sender's own text; the phrase comes from our table.
        AddReplick(MatFilter.CleanIfRude(name) + ": " + FrazesLocalized[_frazeIndex]);
    }

    public void OnGUIMy()
    {
        if (!InitServer.Instance.Connected) return;
        if (!sized) Size();
        if (!wasInitedGUI)
        {
            wasInitedGUI = true;
            ChatHistory.SetUpSmallWindowStyle(styleChatSmallWindow, wordWrap: false);
            history.CalculateChatLists(LocalizationServ.common.THIS_IS_PHRASE_CHAT);
        }
        history.BreakPending();

        var w = Display.Width;
        var h = Display.Height;
        if (!inputActiv)
        {
            Gui.Box(new Rect(0, 0, w, MyChat_Settings.SmallChatLineHeightGet()), Fitted(w), styleChatSmallWindow);
            if (Gui.Button(new Rect(w - openChatButtonSize, h - openChatButtonPosition, openChatButtonSize, openChatButtonSize), LocalizationServ.common.CHAT, ChatHistory.CentredButton(ref centredButton)))
            {
                OpenChat();
            }
            return;
        }
        if (TakeKeys()) return;
        if (selectFrazeIsActive)
        {
            SelectFrazeProcessing();
            return;
        }

        var send = new Rect(w - sendButtonWidthPX_AD, h - downArea_1_heightPX_AD, sendButtonWidthPX_AD, downArea_1_heightPX_AD);
        var historyRect = new Rect(0, 0, w, h - downArea_1_heightPX_AD);
        var tap = new Rect(0, 0, w - ScreenPersentage.PersentToPX(20), h - 2 * downArea_1_heightPX_AD);
        var pressed = Gui.Button(send, LocalizationServ.common.SEND, ChatHistory.CentredButton(ref centredButton));
        if (!pressed) pressed = Gui.Button(tap, "", invisibleStyle);
        if (pressed) Send();
        if (!inputActiv) return;

        if (Gui.Button(new Rect(0, h - downArea_1_heightPX_AD, w - send.Width - ScreenPersentage.PersentToPX(2), downArea_1_heightPX_AD), formStr))
        {
            selectFrazeIsActive = true;
        }

        history.DrawHistory(historyRect);
    }

    /// <summary>Opens the chat, as "CH" does, and takes movement control from the player while it is open.</summary>
    public void OpenChat()
    {
        if (inputActiv) return;
        inputActiv = true;
        openedInFrame = GameClock.FrameCount;
        Event_ChatHistoryOpened?.Invoke();
    }

    /// <summary>Closes the chat (and the phrase picker) and gives control back.</summary>
    public void CloseChat()
    {
        if (!inputActiv) return;
        Gui.FocusControl(null);
        inputActiv = false;
        selectFrazeIsActive = false;
        Event_ChatHistoryClosed?.Invoke();
    }

    // Enter sends as "SEND" does, Escape closes, from the picker too. True when the chat closed.
    private bool TakeKeys()
    {
        var e = Gui.CurrentEvent;
        if (e.Type != GuiEventType.KeyDown || e.Used) return false;
        if (GameClock.FrameCount == openedInFrame || (e.Key != Key.Escape && e.Key != Key.Enter))
        {
            e.Use();
            return false;
        }
        e.Use();
        if (e.Key == Key.Escape || !selectFrazeIsActive) Send(closeOnly: e.Key == Key.Escape);
        return !inputActiv;
    }

    // The top strip shows as much of the last message as fits one line.
    private string Fitted(float width)
    {
        if (!ReferenceEquals(fittedFor, smallChatString) || fittedWidth != width)
        {
            fittedFor = smallChatString;
            fittedWidth = width;
            fitted = styleChatSmallWindow.Fit(smallChatString, width, MyChat_Settings.SmallChatLineHeightGet());
        }
        return fitted;
    }

    private void Send(bool closeOnly = false)
    {
        if (closeOnly || formStr == fromStrDefaultValue)
        {
            CloseChat();
            return;
        }
        var message = GlobalLevelVars.Name + ": " + formStr;
        smallChatString = message;
        AddReplick(message);
        if (SceneObject.FindWithTag(OtherPlayersTag) is not null)
        {
            stringToSend = GlobalLevelVars.Name + "@" + frazeIndexSelected.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        formStr = fromStrDefaultValue;
    }

    private void SelectFrazeProcessing()
    {
        var top = MyChat_Settings.SmallChatLineHeightGet();
        zeltoGuiNoStatic_SelectFraze.BeginScrolView(new Rect(0, top, Display.Width, Display.Height - top));
        // Running top of the next button, since wrapped phrases differ in height. A button 40 high
        // with a gap of 8 puts the next one at 48.
        var y = 0;
        var width = Display.Width - ScreenPersentage.PersentToPX(15);
        for (var i = 0; i < FrazesLocalized.Length; i++)
        {
            var r = zeltoGuiNoStatic_SelectFraze.ButtonScrollAdapted_HorAutoscale(0, y, width, FrazesLocalized[i], TextAnchor.UpperLeft, false);
            // The loop goes on after a press, so the remaining phrases are still drawn and y still
            // ends at the full height.
            if (r.Pressd)
            {
                selectFrazeIsActive = false;
                frazeIndexSelected = i;
                formStr = FrazesLocalized[i];
            }
            y = (int)(y + r.ButtonSize_dependentFromTextSize.Y + ScreenPersentage.PersentToPX(2));
        }
        // The content height is known only after the loop, so it is set here for the scroll view
        // to use.
        zeltoGuiNoStatic_SelectFraze.scrollArea = new Vector2(0, y);
        Gui.EndScrollView();
    }

    /// <summary>
    /// Adds display lines only: the text doesn't enter chatList or change the strip.
    /// </summary>
    internal void CalculateChatLists(string fch) => history.CalculateChatLists(fch);
}
