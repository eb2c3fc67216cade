namespace Game.World;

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
/// Escape menu whose "&lt;&lt;" leaves the room for the gender selection.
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
        if (mainMenu.SafeEscPressd() && enCurentGUI != EnCurentGUI.MAIN_MENU)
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
                mainMenu.OnGUI_My();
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

    // The open phrase chat covers the whole screen, its "SEND" where "1" and "2" are, so it hides them as the free-text one does.
    private bool ChatTakesInput() => realChat ? MyChat.Instance.InputActiv : MyChatReplacement.Instance.InputActiv;

    private void DrawButtons()
    {
        var b = buttonsHeight;
        var h = horOffset;
        var w = Display.Width;
        var top = Display.Height - b;
        var wings = Live(WingsManager.Instance);
        var gestures = Live(CP_PA_W_PlayerAnimatorControler.Instance);

        switch (Button(h + b, top, "F"))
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

        var flyFrontX = 2 * (h + b);
        switch (Button(flyFrontX, top, "FF"))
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
        _rectChatSmall = _rectChatSmall with { X = flyFrontX + b + h, Height = b };

        var helloX = w - 2 * b - h;
        switch (Button(helloX, top, "1"))
        {
            case EnButtonState.DOWN:
                if (wings is not { IsActive: true }) gestures?.PlayAnimationAndSendViaPlexon(EnAnimations.HELLO);
                break;
            case EnButtonState.UP_OUT_OF_BUTTON or EnButtonState.UP_ON_DOWN_RECT:
                gestures?.PlayAnimationAndSendViaPlexon(EnAnimations.IDLE);
                break;
        }
        _rectChatSmall = _rectChatSmall with { Width = helloX - h - _rectChatSmall.X };

        if (Button(w - b, top, "2") == EnButtonState.DOWN) wings?.HideUnhide();
    }

    private EnButtonState Button(int x, int y, string label) =>
        ZeltoGUIStatic.ButtonShowStates(new Rect(x, y, buttonsHeight, buttonsHeight), label, TextAnchor.MiddleCenter, false);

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
