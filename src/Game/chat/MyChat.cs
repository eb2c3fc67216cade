namespace Game.Chat;

using Engine.Gui;
using Game.Gui.ScreenPersantage_v1f1;
using Game.Localisation;
using Game.Services;
using Game.World;

/// <summary>
/// The free-text chat: typed lines show at once in the local history, go whole to the other players of
/// the room and to the statistics service. Closed it shows the last message in a strip at the bottom.
/// One per scene, made on first use; the history starts empty in each scene.
/// </summary>
public sealed class MyChat : Component
{
    public const string ObjectName = "Singletone MyChat";
    public const string InputControlName = "ChatInputField";
    public const string RemotePlayerTag = "remotePlayer";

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

    /// <summary>Opens the chat for typing, as "CH" does (the desktop's Enter and T).</summary>
    public void OpenChat() => inputActiv = true;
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

    public void AddReplick(string replic)
    {
        smallChatString = replic;
        history.AddReplick(replic);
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
            var strip = rectChatSmall with { Y = h - rectChatSmall.Height };
            Gui.Box(strip, smallChatString, styleChatSmallWindow);
            if (Gui.Button(new Rect(w - openChatButtonSize, h - openChatButtonPosition, openChatButtonSize, openChatButtonSize), "CH"))
            {
                inputActiv = true;
            }
            return;
        }

        var send = new Rect(w - sendButtonWidthPX_AD, h - downArea_1_heightPX_AD, sendButtonWidthPX_AD, downArea_1_heightPX_AD);
        var historyRect = new Rect(0, _bigChatWindowTopOffset, w, h - downArea_1_heightPX_AD - _bigChatWindowTopOffset);
        var tap = new Rect(historyRect.X, historyRect.Y, historyRect.Width - ScreenPersentage.PersentToPX(20), historyRect.Height - downArea_1_heightPX_AD);
        var pressed = Gui.Button(send, "SEND");
        if (!pressed) pressed = Gui.Button(tap, "", invisibleStyle);
        if (pressed) Send();

        Gui.SetNextControlName(InputControlName);
        formStr = Gui.TextArea(new Rect(0, h - downArea_1_heightPX_AD, w - send.Width, downArea_1_heightPX_AD), formStr);
        Gui.FocusControl(InputControlName);

        history.DrawHistory(historyRect);
    }

    private void Send()
    {
        if (formStr.Length == 0 || formStr[0] == '\n')
        {
            Gui.FocusControl(null);
            inputActiv = false;
        }
        else
        {
            var message = GlobalLevelVars.Name + ": " + formStr;
            smallChatString = message;
            StatisticService.I.SendStats(message);
            AddReplick(message);
            if (SceneObject.FindWithTag(RemotePlayerTag) is not null) stringToSend = message;
        }
        formStr = "";
    }
}
