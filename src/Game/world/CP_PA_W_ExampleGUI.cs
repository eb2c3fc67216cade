namespace Game.World;

using Engine.Gui;
using Game.App;
using Game.Chat;
using Game.Gui;
using Game.Gui.ScreenPersantage_v1f1;
using Game.Platform;
using EnAnimations = CP_PA_W_PlayerAnimatorControler.EnAnimations;
using EnButtonState = Game.Gui.ZeltoGUIStatic.EnButtonState;

/// <summary>
/// The winged world's screen: the name entry first, then four square buttons along the bottom edge ("F" opens the
/// wings while held, "FF" flies forward, "1" waves, "2" hides the wings) with the chat strip between them, and the
/// Escape menu, whose Back leaves the room for the gender selection and whose Quit ends the game. The top centre of
/// the screen is left to notices.
/// </summary>
public sealed class CP_PA_W_ExampleGUI : Component
{
    public enum EnCurentGUI
    {
        ENTER_NAME = 0,
        GAME_GUI = 1,
        MAIN_MENU = 2,
    }

    public const string BackSceneName = "genreSeletion";

    /// <summary>
    /// The captions of "F" (fly) and "FF" (fly forward); in Russian the same idea, «Л» for лететь and «ЛВ» for
    /// лететь вперёд. Only the captions change: the buttons are known by their rectangles, not their text.
    /// </summary>
    public static string FlyCaption => TextPanel.Pick("F", "Л");
    public static string FlyFrontCaption => TextPanel.Pick("FF", "ЛВ");

    private static CP_PA_W_ExampleGUI? instance;

    /// <summary>Raised once a frame while "FF" is held.</summary>
    public event DelegateEmpty? EventButtonHolding_FlyFront;

    public EnCurentGUI enCurentGUI = EnCurentGUI.ENTER_NAME;
    public EnCurentGUI lastGUIState = EnCurentGUI.GAME_GUI;
    public readonly MainMenu mainMenu = new();

    /// <summary>On: the free-text chat; off: the phrase chat.</summary>
    public bool realChat = true;

    public Rect _rectChatSmall;
    public int horOffset;
    public int buttonsHeight;

    /// <summary>Where the wings box was drawn last; empty until it is drawn.</summary>
    public Rect WingsBoxRect { get; private set; }

    private GuiStyle? wingsBoxStyle;
    private string wingsBoxText = "";
    private Vector2 wingsBoxSize;

    /// <summary>The live screen of the current world scene, if one has started.</summary>
    public static CP_PA_W_ExampleGUI? Instance => instance is { IsRemoved: false } i ? i : null;

    internal static void ResetForNewRun() => instance = null;

    protected override void OnStarted()
    {
        mainMenu.Event_LoadBackSceneButtonPressd += () =>
        {
            GamePlatform.Rooms.Disconnect();
            SceneLoader.LoadScene(BackSceneName);
        };
        mainMenu.Event_MainManuClosed += () => enCurentGUI = lastGUIState;
        mainMenu.Event_QuitPressd += () =>
        {
            // As closing the window: the host saves the settings and leaves the room on its way out.
            Log.Info("World: Quit chosen in the menu.");
            AppInfo.Quit();
        };
        var phrases = MyChatReplacement.Instance;
        phrases.Event_ChatHistoryOpened += () => SetControl(false);
        phrases.Event_ChatHistoryClosed += () => SetControl(true);
        horOffset = ScreenPersentage.PersentToPX(2);
        buttonsHeight = ScreenPersentage.PersentToPX(15);
        // A screen left behind by an earlier visit of the world is not one to keep.
        if (Instance is null) instance = this;
    }

    protected override void OnFrame()
    {
        var escapeClosesChat = ChatIsOpen && Controls.KeyPressed(Key.Escape);
        var escapeReleasesMouse = !escapeClosesChat && Controls.CursorCaptured && Controls.KeyPressed(Key.Escape);
        var escape = mainMenu.SafeEscPressd();
        if (escapeReleasesMouse)
        {
            // A captured mouse is let go first, as its hint says; the next Escape opens the menu.
            Controls.CursorCaptured = false;
            mainMenu.safeEscPressd = false;
            return;
        }
        if (escapeClosesChat)
        {
            // The open chat closes on this press itself (in its GUI pass); the press opens no menu as well.
            mainMenu.safeEscPressd = false;
            return;
        }
        if (escape && enCurentGUI != EnCurentGUI.MAIN_MENU)
        {
            lastGUIState = enCurentGUI;
            enCurentGUI = EnCurentGUI.MAIN_MENU;
        }
    }

    protected override void OnGuiPass()
    {
        MySkin.Instance.Apply();
        ScreenPersentage.AdaptFontSize();
        switch (enCurentGUI)
        {
            case EnCurentGUI.MAIN_MENU:
                mainMenu.OnGUI_World();
                break;
            case EnCurentGUI.GAME_GUI:
                if (!ChatTakesInput()) DrawButtons();
                if (realChat) MyChat.Instance.OnGUIMy(_rectChatSmall);
                else MyChatReplacement.Instance.OnGUIMy();
                break;
            case EnCurentGUI.ENTER_NAME:
                if (GUIEnterName2.Instance.OnGUIMy()) enCurentGUI = EnCurentGUI.GAME_GUI;
                break;
        }
    }

    /// <summary>
    /// Opens the chat of the world (the free-text one, or the phrase chat when that is chosen) with the keyboard on
    /// it, as "CH" does; the key that opened it is not typed into it. Only in the game state; true when it opened.
    /// </summary>
    public bool OpenChat()
    {
        if (enCurentGUI != EnCurentGUI.GAME_GUI) return false;
        if (realChat) MyChat.Instance.OpenChat();
        else MyChatReplacement.Instance.OpenChat();
        return true;
    }

    /// <summary>A chat is open and takes the keyboard: keys meant for the world (walking, flying, Escape) are not for it.</summary>
    public bool ChatIsOpen => enCurentGUI == EnCurentGUI.GAME_GUI && ChatTakesInput();

    /// <summary>
    /// Draws the local player's wings box at the left above the buttons; called by the wings manager's GUI pass. It
    /// is not shown over the name entry, the menu or an open chat, which cover that part of the screen.
    /// </summary>
    public void DrawWingsBox(string text)
    {
        if (enCurentGUI != EnCurentGUI.GAME_GUI || ChatTakesInput()) return;
        var font = ScreenPersentage.PersentToPX(4);
        if (wingsBoxStyle is null || wingsBoxStyle.FontSize != font)
        {
            wingsBoxStyle = Gui.Skin.Box.Clone();
            wingsBoxStyle.Alignment = TextAnchor.UpperLeft;
            wingsBoxStyle.WordWrap = false;
            wingsBoxStyle.FontSize = font;
            wingsBoxText = "";
        }
        if (!ReferenceEquals(text, wingsBoxText))
        {
            wingsBoxText = text;
            wingsBoxSize = wingsBoxStyle.CalcSize(text);
        }
        WingsBoxRect = InWorldLayout.Current.WingsBox(wingsBoxSize);
        Gui.Box(WingsBoxRect, text, wingsBoxStyle);
    }

    // The open phrase chat covers the whole screen, its "SEND" where "1" and "2" are, so it hides them as the free-text one does.
    private bool ChatTakesInput() => realChat ? MyChat.Instance.InputActiv : MyChatReplacement.Instance.InputActiv;

    private void DrawButtons()
    {
        var layout = InWorldLayout.Current;
        buttonsHeight = layout.Side;
        horOffset = layout.Gap;
        var wings = Live(WingsManager.Instance);
        var gestures = Live(CP_PA_W_PlayerAnimatorControler.Instance);

        switch (Button(layout.Fly, FlyCaption))
        {
            case EnButtonState.DOWN:
                if (wings is null) break;
                wings.IsActive = true;
                Send(CP_PA_W_DataSendTypes.WINGS_ON);
                break;
            case EnButtonState.UP_OUT_OF_BUTTON or EnButtonState.UP_ON_DOWN_RECT:
                CloseWings(wings);
                break;
        }

        switch (Button(layout.FlyFront, FlyFrontCaption))
        {
            case EnButtonState.DOWN:
                if (wings is null) break;
                if (!wings.IsActive) wings.IsActive = true;
                Send(CP_PA_W_DataSendTypes.WINGS_ON);
                break;
            case EnButtonState.HOLDING:
                EventButtonHolding_FlyFront?.Invoke();
                break;
            case EnButtonState.UP_OUT_OF_BUTTON or EnButtonState.UP_ON_DOWN_RECT:
                CloseWings(wings);
                break;
        }
        switch (Button(layout.Hello, "1"))
        {
            case EnButtonState.DOWN:
                if (wings is not { IsActive: true }) gestures?.PlayAnimationAndSendViaPlexon(EnAnimations.HELLO);
                break;
            case EnButtonState.UP_OUT_OF_BUTTON or EnButtonState.UP_ON_DOWN_RECT:
                gestures?.PlayAnimationAndSendViaPlexon(EnAnimations.IDLE);
                break;
        }
        // The strip fills the gap between "FF" and "1", or a row of its own above the buttons in a narrow window.
        _rectChatSmall = layout.Strip;

        if (Button(layout.Hide, "2") == EnButtonState.DOWN) wings?.HideUnhide();
    }

    private static EnButtonState Button(Rect rect, string label) =>
        ZeltoGUIStatic.ButtonShowStates(rect, label, TextAnchor.MiddleCenter, false);

    private static void CloseWings(WingsManager? wings)
    {
        if (wings is null) return;
        wings.IsActive = false;
        Send(CP_PA_W_DataSendTypes.WINGS_OFF);
    }

    private static void Send(CP_PA_W_DataSendTypes kind) => CP_PA_W_NetworkDataSender.SendDataByType(kind, "");

    private static void SetControl(bool enable)
    {
        if (CP_PA_W_PlayerControll.Instance is { } player) player.CanControl = enable;
    }

    // The local player's singletons outlive their scene; one from an earlier visit of the world is no player.
    private static T? Live<T>(T? component) where T : Component => component is { IsRemoved: false } ? component : null;
}
