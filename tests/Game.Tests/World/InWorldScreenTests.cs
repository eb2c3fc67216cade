namespace Game.Tests.World;

using Engine.Animation;
using Engine.Application;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Game.App;
using Game.Chat;
using Game.Gui.ScreenPersantage_v1f1;
using Game.Platform;
using Game.Scenes;
using Game.Services;
using Game.Tests.Gui;
using Game.Tests.Platform;
using Game.Tests.Support;
using Game.World;
using static Game.Tests.World.ControllerTestPlayer;
using EnCurentGUI = Game.World.CP_PA_W_ExampleGUI.EnCurentGUI;

public sealed class InWorldScreenTests : IDisposable
{
    private const int W = 1280, H = 720;

    // At 1280 x 720 a unit is 7.2 px: the buttons' side b is 108, the gap h 14.
    private const int B = 108, Gap = 14;
    /// <summary>
    /// Centre of the bottom row of buttons, measured from the top edge: 720 - 54 = 666.
    /// </summary>
    private const float Row = H - B / 2f;
    /// <summary>
    /// Centres of the four buttons: F at 14 + 108 + 54 = 176, FF at 244 + 54 = 298, 1 at 1280 - 216
    /// - 14 + 54 = 1104 and 2 at 1226. F and FF lie in the left half of the window, where a finger
    /// also makes the player walk.
    /// </summary>
    private const float FX = Gap + B + B / 2f, FFX = 2 * (Gap + B) + B / 2f, HelloX = W - 2 * B - Gap + B / 2f, HideX = W - B / 2f;
    private const string Welcome = "Hi. This is chat. You can write messages.";

    /// <summary>The screen as the world scene builds it, then the local player (male) and the dispatcher.</summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Disposed with the rig, whichever constructor supplied it, so a rig around a borrowed
        /// game must not be disposed while that game is still needed.
        /// </summary>
        private readonly GameFixture _game;

        /// <summary>Drives a game that is already running; its room connection stays the game's.</summary>
        public Rig(GameFixture game) => _game = game;

        public Rig(bool realChat = true, int width = W, int height = H, SystemLanguage language = SystemLanguage.English)
        {
            _game = new GameFixture(new TestGame().With("Tests/inWorld", () =>
            {
                GlobalLevelVars.GenreIsMale = true;
                WorldScene.Screen(realChat);
                Build("Player", mine: true);
                CP_PA_W_InitServer.EnsureDispatcherContainer();
            }), startScene: "inWorld", width: width, height: height, language: language);
            // Puts the recorder in place of the room connection before the next frame: it reports
            // a joined room, and leaving shows up as an entry in Disconnects.
            GamePlatform.Rooms = Rooms;
            Host.RunFrame();
        }

        public RecordingRoomConnection Rooms { get; } = new() { IsConnected = true, InRoom = true };
        public HeadlessHost Host => _game.Host;
        public string? ActiveScene => _game.ActiveScene;

        public void Dispose() => _game.Dispose();

        /// <summary>
        /// Confirms the name and leaves the screen in GAME_GUI with an empty send queue, so that
        /// what a test finds there later comes from its own input.
        /// </summary>
        public void EnterName()
        {
            // The confirm button, centred under the name field.
            var b = ScreenPersentage.PersentToPX(15);
            // At 1280 x 720 the button's centre is 36 + 54 = 90 px above the bottom, so the tap
            // lands at (640, 630).
            Host.Tap(Host.ScreenWidth / 2f, Host.ScreenHeight - ScreenPersentage.PersentToPX(5) - b / 2f);
            Assert.Equal(EnCurentGUI.GAME_GUI, Screen.enCurentGUI);
            GlobalLevelVars.stringToSendBN = "";
        }

        /// <summary>
        /// The cast to a nullable item makes a missing text come back as null; FirstOrDefault on
        /// the plain struct would give a default item that looks like a find.
        /// </summary>
        public OverlayItem? Drawn(string text) => Host.Drawn.Overlay.Where(o => o.Text == text).Cast<OverlayItem?>().FirstOrDefault();

        /// <summary>Where the control with this caption was drawn: its background, just before its padded text.</summary>
        public Rect? Control(string text)
        {
            var overlay = Host.Drawn.Overlay;
            // FindIndex gives -1 for a missing text, and at 0 there is no item before it. Both end
            // in null, as does a preceding item that is itself text.
            var i = overlay.FindIndex(o => o.Text == text);
            return i > 0 && overlay[i - 1].Kind != OverlayKind.Text ? overlay[i - 1].Rect : null;
        }

        /// <summary>
        /// The screen acts on the key a tenth of a second later, six frames at 60 a second, so
        /// framesAfter decides whether the caller sees the state before or after the change.
        /// </summary>
        public void Escape(int framesAfter)
        {
            Host.TapKey(Key.Escape);
            Host.RunFrames(framesAfter);
        }

        /// <summary>Taps the menu's button at this place from the top: Continue, Back, Quit.</summary>
        public void TapMenu(int index)
        {
            var r = Screen.mainMenu.WorldLayout.Button(index);
            Host.Tap(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        }
    }

    private Rig? _defaultRig;

    /// <summary>
    /// Built on first use, so a test that creates its own Rig does not start a second game beside
    /// it.
    /// </summary>
    private Rig Main => _defaultRig ??= new Rig();

    public void Dispose() => _defaultRig?.Dispose();

    private HeadlessHost Host => Main.Host;
    /// <summary>
    /// Reads the static instance without starting a rig, so a test has to use Main or build a Rig
    /// first.
    /// </summary>
    private static CP_PA_W_ExampleGUI Screen => CP_PA_W_ExampleGUI.Instance!;
    private static WingsManager Wings => Controller("Player").windManager!;
    private static Animator Gestures => Wings.Get<Animator>()!;
    private static Transform PlayerAt => Player("Player").Transform;

    private void EnterName() => Main.EnterName();

    private OverlayItem? Drawn(string text) => Main.Drawn(text);

    private void Escape(int framesAfter) => Main.Escape(framesAfter);

    [Fact]
    public void Screen_GoesFromNameEntryToGameToMenuAndBack_AndBackLeavesTheRoomThenLoadsTheGenderSelection()
    {
        Assert.NotNull(Drawn("Play"));
        Assert.Same(Screen, SceneObject.Find(WorldScene.ScreenName)!.Get<CP_PA_W_ExampleGUI>());
        Assert.Equal(EnCurentGUI.ENTER_NAME, Screen.enCurentGUI);
        Assert.Null(Drawn("F"));

        EnterName();
        Host.RunFrame();
        Assert.Null(Drawn("Play"));
        foreach (var (label, x) in new[] { ("F", Gap + B), ("FF", 2 * (Gap + B)), ("1", W - 2 * B - Gap), ("2", W - B) })
        {
            Assert.Equal(new Rect(x, H - B, B, B), Main.Control(label));
        }
        Assert.True(EnterNameBase.Instance().NameWasEntered);

        // The menu opens a tenth of a second after the press, not before: 5 frames later it is still closed.
        Escape(framesAfter: 6);
        Assert.Equal(EnCurentGUI.GAME_GUI, Screen.enCurentGUI);
        Host.RunFrames(2);
        Assert.Equal(EnCurentGUI.MAIN_MENU, Screen.enCurentGUI);
        Assert.Equal(EnCurentGUI.GAME_GUI, Screen.lastGUIState);
        var menu = Screen.mainMenu.WorldLayout;
        foreach (var (caption, place) in new[] { ("Continue", 0), ("Back to character selection", 1), ("Quit", 2) })
        {
            Assert.Equal(menu.Button(place), Main.Control(caption));
        }
        Assert.True(menu.Title.Contains(Drawn("Menu")!.Value.Rect.Center));
        Assert.Null(Drawn("<<"));
        Assert.Null(Drawn("F"));
        Assert.Null(Drawn(Welcome));

        Escape(framesAfter: 8);
        Assert.Equal(EnCurentGUI.GAME_GUI, Screen.enCurentGUI);
        Assert.NotNull(Drawn("F"));

        // Continue closes the menu as Escape does, at once.
        Escape(framesAfter: 8);
        Main.TapMenu(0);
        Assert.Equal(EnCurentGUI.GAME_GUI, Screen.enCurentGUI);
        Host.RunFrames(8);
        Assert.Equal(EnCurentGUI.GAME_GUI, Screen.enCurentGUI);
        Assert.NotNull(Drawn("F"));

        Escape(framesAfter: 8);
        Assert.Empty(Main.Rooms.Disconnects);
        Main.TapMenu(1);
        var (loaderTarget, loadPending) = Assert.Single(Main.Rooms.Disconnects);
        Assert.Equal("", loaderTarget);
        Assert.False(loadPending);
        Host.RunFrames(2);
        Assert.Equal("genreSeletion", Main.ActiveScene);
    }

    /// <summary>
    /// The columns are whether the name is entered first, the frames on which Escape is pressed,
    /// the state expected after 60 frames and the state then held in lastGUIState.
    /// </summary>
    public static TheoryData<bool, int[], EnCurentGUI, EnCurentGUI> EscapeCases => new()
    {
        // A press in the game only opens the menu; one in the menu only closes it.
        { true, [0], EnCurentGUI.MAIN_MENU, EnCurentGUI.GAME_GUI },
        { true, [0, 30], EnCurentGUI.GAME_GUI, EnCurentGUI.GAME_GUI },
        // Two presses within 0.1 s count as one.
        { true, [0, 3], EnCurentGUI.MAIN_MENU, EnCurentGUI.GAME_GUI },
        { true, [0, 3, 30, 33], EnCurentGUI.GAME_GUI, EnCurentGUI.GAME_GUI },
        // From the name entry and back to it.
        { false, [0], EnCurentGUI.MAIN_MENU, EnCurentGUI.ENTER_NAME },
        { false, [0, 30], EnCurentGUI.ENTER_NAME, EnCurentGUI.ENTER_NAME },
    };

    [Theory]
    [MemberData(nameof(EscapeCases))]
    public void Escape_ActsOnceATenthOfASecondAfterTheLastPress(bool named, int[] pressFrames, EnCurentGUI expected, EnCurentGUI stored)
    {
        if (named) EnterName();
        // Sixty frames give the latest press, at frame 33, ample time to take effect. With presses
        // at 0 and 3 the wait starts again at 3, so the menu opens once, near frame 9.
        for (var frame = 0; frame < 60; frame++)
        {
            if (pressFrames.Contains(frame)) Host.TapKey(Key.Escape);
            Host.RunFrame();
        }
        Assert.Equal(expected, Screen.enCurentGUI);
        // Closing the menu does not store MAIN_MENU here: after presses at 0 and 30 the value is
        // still the state from before the menu.
        Assert.Equal(stored, Screen.lastGUIState);
        Assert.Equal(expected == EnCurentGUI.ENTER_NAME, Drawn("Play") is not null);
    }

    /// <summary>
    /// The columns are the caption, the touch's x, the items queued by the press and by the
    /// release, and whether the wings are open during the hold. An item is a code, a %, an optional
    /// argument and an &amp;: 5%&amp; opens the wings, 6%&amp; closes them, 0%3&amp; plays hello
    /// and 0%1&amp; goes back to idle.
    /// </summary>
    public static TheoryData<string, float, string, string, bool> OneFinger => new()
    {
        // Opening the wings plays and queues IDLE before WINGS_ON.
        { "F", FX, "0%1&5%&", "6%&", true },
        { "FF", FFX, "0%1&5%&", "6%&", true },
        { "1", HelloX, "0%3&", "0%1&", false },
        { "2", HideX, "", "", false },
    };

    [Theory]
    [MemberData(nameof(OneFinger))]
    public void Button_PressHoldAndRelease_ActOnTheLocalPlayerAndQueueTheirItems(string label, float x, string queuedOnPress, string queuedOnRelease, bool wingsOpenWhileHeld)
    {
        EnterName();
        Host.TouchDown(1, x, Row);
        Host.RunFrames(10);
        // The finger stays down for ten frames and the items still appear once: the press queues
        // them, not the holding.
        Assert.Equal(queuedOnPress, GlobalLevelVars.stringToSendBN);
        Assert.Equal(wingsOpenWhileHeld, Wings.IsActive);
        Assert.Equal(label == "1", Gestures.GetBool("hello"));
        Assert.Equal(label != "2", Wings.wingLeft!.visible);

        GlobalLevelVars.stringToSendBN = "";
        Host.TouchUp(1);
        Host.RunFrame();
        Assert.Equal(queuedOnRelease, GlobalLevelVars.stringToSendBN);
        Assert.False(Wings.IsActive);
        Assert.False(Gestures.GetBool("hello"));
        // The hiding done by "2" outlasts the touch, whereas open wings and the hello gesture end
        // with the release.
        Assert.Equal(label != "2", Wings.wingLeft!.visible);
    }

    [Fact]
    public void F_PressedAndReleasedBetweenTwoTicks_GoesOutAsExactlyTheGestureAndBothWingItems()
    {
        EnterName();
        // Plays the part of the earlier tick, so that the text written at the end covers just this
        // press and release.
        Sender("Player").WriteViewText();
        Host.TouchDown(1, FX, Row);
        Host.RunFrame();
        Host.TouchUp(1);
        Host.RunFrame();
        Assert.Equal("0%1&5%&6%&", GlobalLevelVars.stringToSendBN);
        // The queued items lead the text and more may follow them, hence StartsWith. Writing also
        // empties the queue, so the same items do not go out again on the next tick.
        Assert.StartsWith("0%1&5%&6%&", Sender("Player").WriteViewText());
        Assert.Equal("", GlobalLevelVars.stringToSendBN);
    }

    [Fact]
    public void FF_Held_FliesTheLocalPlayerForwardEveryFrameAfterThePress_OnTopOfTheTouchWalk()
    {
        EnterName();
        // A frame lasts 1/60 s and walking covers 5 units a second. Ten walking and nine flying
        // steps make 19 x 5/60, about 1.58 units.
        var walk = 5f / 60f;
        var before = PlayerAt.Position.Z;
        Host.TouchDown(1, FFX, Row);
        Host.RunFrames(10);
        // A finger on the left half walks as well; the held button adds a step in each frame but the first.
        Assert.Equal(before + 10 * walk + 9 * walk, PlayerAt.Position.Z, 3);
    }

    [Fact]
    public void TwoFingers_OnFAndFF_EachReportItsOwnStates_AndEitherReleaseClosesTheWings()
    {
        EnterName();
        Host.TouchDown(1, FX, Row);
        Host.RunFrame();
        Host.TouchDown(2, FFX, Row);
        Host.RunFrame();
        // Already open: no second IDLE, but WINGS_ON all the same.
        Assert.Equal("0%1&5%&5%&", GlobalLevelVars.stringToSendBN);

        Host.TouchUp(1);
        Host.RunFrame();
        Assert.False(Wings.IsActive);
        Assert.Equal("0%1&5%&5%&6%&", GlobalLevelVars.stringToSendBN);
        var z = PlayerAt.Position.Z;
        Host.RunFrame();
        // Walking alone adds 5/60 = 0.083 in a frame, walking and flying together 0.167. The limit
        // of 0.125 lies between them, so passing it proves that FF still acts although the wings
        // are closed.
        Assert.True(PlayerAt.Position.Z > z + 1.5f * 5f / 60f, "FF still flies forward while held");

        Host.TouchUp(2);
        Host.RunFrame();
        // The second release queues its own 6%& even though the wings are closed already.
        Assert.Equal("0%1&5%&5%&6%&6%&", GlobalLevelVars.stringToSendBN);
    }

    [Fact]
    public void Hello_WhileFlying_PlaysNothing_ButItsReleasePlaysAndQueuesIdle()
    {
        EnterName();
        Host.TouchDown(1, FX, Row);
        Host.RunFrame();
        GlobalLevelVars.stringToSendBN = "";
        Host.TouchDown(2, HelloX, Row);
        Host.RunFrames(3);
        Assert.False(Gestures.GetBool("hello"));
        Assert.Equal("", GlobalLevelVars.stringToSendBN);
        // The release does not depend on the press having played anything: it queues 0%1& all the
        // same and leaves the wings open.
        Host.TouchUp(2);
        Host.RunFrame();
        Assert.Equal("0%1&", GlobalLevelVars.stringToSendBN);
        Assert.True(Wings.IsActive);
    }

    [Fact]
    public void OpenFreeTextChat_HidesTheButtons_AndTheWingsKeepTheirState()
    {
        EnterName();
        Host.TouchDown(1, FX, Row);
        Host.RunFrame();
        Assert.True(Wings.IsActive);

        // "CH", at the right edge 40 units above the bottom.
        Host.Tap(W - B / 2f, H - 288 + B / 2f);
        Assert.True(MyChat.Instance.InputActiv);
        // The finger lifts while F is not drawn, so the button misses the release and nothing
        // closes the wings; they are still open after the chat has closed.
        Host.TouchUp(1);
        Host.RunFrames(3);
        Assert.True(Wings.IsActive);
        Assert.All(new[] { "F", "FF", "1", "2" }, l => Assert.Null(Drawn(l)));
        Assert.NotNull(Drawn("SEND"));

        // "SEND" with nothing typed closes the chat: the buttons return and the wings are still open.
        Host.Tap(W - 108, H - B / 2f);
        Assert.False(MyChat.Instance.InputActiv);
        Host.RunFrame();
        Assert.NotNull(Drawn("F"));
        Assert.True(Wings.IsActive);
    }

    [Theory]
    [InlineData(1280, 720, 366, 670)]
    [InlineData(1920, 1080, 549, 1005)]
    public void ChatStrip_FillsTheBottomEdgeBetweenFFAndOne(int width, int height, float x, float stripWidth)
    {
        using var t = new Rig(realChat: true, width, height);
        t.EnterName();
        t.Host.RunFrame();
        // x = 3h + 3b, width = W - 5b - 5h, as high as a button.
        var b = ScreenPersentage.PersentToPX(15);
        var h = ScreenPersentage.PersentToPX(2);
        // First ties the given numbers to the formula. At 720 high, 3 x 14 + 3 x 108 = 366 and
        // 1280 - 540 - 70 = 670; at 1080 high b is 162 and h is 21 (21.6 cut down), which gives
        // 549 and 1005. The asserts below then hold the drawn strip and the stored rectangle to
        // them.
        Assert.Equal((3 * h + 3 * b, width - 5 * b - 5 * h), ((int)x, (int)stripWidth));
        var strip = t.Drawn(Welcome)!.Value.Rect;
        Assert.Equal(new Rect(x, height - b, stripWidth, b), strip);
        Assert.Equal(new Rect(x, height - b, stripWidth, b), CP_PA_W_ExampleGUI.Instance!._rectChatSmall);
    }

    [Fact]
    public void PhraseChat_WhenChosen_IsDrawnInstead_AndTakesControlWhileOpen()
    {
        using var t = new Rig(realChat: false);
        Assert.NotNull(t.Drawn("Play"));
        t.EnterName();
        t.Host.RunFrame();
        // Unlike the free-text strip between the buttons, this one spans the top edge and is 50 px
        // high.
        Assert.Equal(new Rect(0, 0, W, 50), t.Drawn("Hi. This is chat. You can send ready-made phrases.")?.Rect);
        Assert.NotNull(t.Drawn("F"));

        var player = Controller("Player");
        t.Host.Tap(W - B / 2f, H - 288 + B / 2f);
        Assert.True(MyChatReplacement.Instance.InputActiv);
        Assert.False(player.CanControl);
        t.Host.RunFrame();
        Assert.Null(t.Drawn("F"));

        // "SEND" with no phrase chosen closes it and gives control back.
        t.Host.Tap(W - 108, H - B / 2f);
        Assert.False(MyChatReplacement.Instance.InputActiv);
        Assert.True(player.CanControl);
    }

    public static TheoryData<int, int, SystemLanguage> Windows => new()
    {
        { 1280, 720, SystemLanguage.English },
        { 1280, 720, SystemLanguage.Russian },
        { 900, 600, SystemLanguage.English },
        { 900, 600, SystemLanguage.Russian },
        { 600, 900, SystemLanguage.English },
        { 600, 900, SystemLanguage.Russian },
    };

    /// <summary>
    /// Lines that strain the wrapping in different ways: many words, line breaks beside the % and
    /// &amp; that also delimit queued items, Cyrillic words, and 80 letters with no space to break
    /// at.
    /// </summary>
    private static readonly string[] Received =
    [
        "Bob: a long line of many words that goes on and on until it no longer fits one line of the chat, nor two",
        "Eve: 50% & more\nsecond line\nthird line",
        "Иван: сообщения переносятся по словам, а не посреди слова, и длинная строка не вылезает за экран",
        "Kim: " + new string('W', 80),
    ];

    [Theory]
    [MemberData(nameof(Windows))]
    public void Layout_NothingOverlaps_AndAllIsOnScreen_InEveryStateOfTheScreen(int width, int height, SystemLanguage language)
    {
        foreach (var realChat in new[] { true, false })
        {
            using var t = new Rig(realChat, width, height, language);
            t.Host.RunFrame();
            ScreenLayout.AssertLaidOut(t.Host.Drawn.Overlay, width, height, "name entry");
            t.EnterName();
            t.Host.RunFrames(2);
            ScreenLayout.AssertLaidOut(t.Host.Drawn.Overlay, width, height, "game");
            Assert.Contains(t.Host.Drawn.Texts(), x => x.EndsWith(": 100", StringComparison.Ordinal));
            foreach (var line in Received)
            {
                if (realChat) MyChat.Instance.AddReplick(line);
                else MyChatReplacement.Instance.AddReplick(line);
                t.Host.RunFrame();
                ScreenLayout.AssertLaidOut(t.Host.Drawn.Overlay, width, height, "closed chat after " + line);
            }
            Assert.True(Screen.OpenChat());
            t.Host.RunFrames(2);
            if (realChat)
            {
                t.Host.Type("typed line one");
                t.Host.RunFrame();
                for (var i = 0; i < 3; i++)
                {
                    t.Host.KeyDown(Key.LeftShift);
                    t.Host.TapKey(Key.Enter);
                    t.Host.RunFrame();
                    t.Host.KeyUp(Key.LeftShift);
                    t.Host.Type("and more");
                    t.Host.RunFrame();
                }
            }
            ScreenLayout.AssertLaidOut(t.Host.Drawn.Overlay, width, height, "open chat");
            AssertHistoryFillsItsPanel(t.Host.Drawn.Overlay, width, realChat);
            if (realChat)
            {
                // All four lines of the draft show: the box grew upwards for them.
                var draft = Assert.Single(t.Host.Drawn.Overlay, o => o.Kind == OverlayKind.Text && o.Source == "textarea");
                Assert.Equal(4, draft.Text!.Split('\n').Length);
                Assert.Null(draft.Clip);
                Assert.True(ScreenLayout.Block(draft).YMax <= draft.Rect.YMax + 0.5f, $"draft {ScreenLayout.Block(draft)} in {draft.Rect}");
            }
            if (!realChat)
            {
                MyChatReplacement.Instance.selectFrazeIsActive = true;
                t.Host.RunFrames(2);
                ScreenLayout.AssertLaidOut(t.Host.Drawn.Overlay, width, height, "phrase picker");
            }
            if (realChat) MyChat.Instance.CloseChat();
            else MyChatReplacement.Instance.CloseChat();
            t.Host.RunFrames(2);
            t.Escape(framesAfter: 8);
            Assert.Equal(EnCurentGUI.MAIN_MENU, Screen.enCurentGUI);
            ScreenLayout.AssertLaidOut(t.Host.Drawn.Overlay, width, height, "menu");
            // A fourth button (Settings, once there is such a screen) still fits, clear of the edges.
            var four = new MenuLayout(width, height, ScreenPersentage.PersentToPX_f(1), MenuLayout.MostButtons);
            var last = four.Button(MenuLayout.MostButtons - 1);
            Assert.True(four.Panel.Y > 0 && four.Panel.YMax < height && last.YMax < four.Panel.YMax, $"{four.Panel} in {width}x{height}");
        }
    }

    /// <summary>
    /// The history's lines are broken to its panel's width, not to a fixed share of the window: the longest message's
    /// lines but its last are each nearly as wide as the panel's inside.
    /// </summary>
    private static void AssertHistoryFillsItsPanel(IReadOnlyList<OverlayItem> overlay, int width, bool realChat)
    {
        var lines = realChat ? MyChat.Instance.chatListBigWindow : MyChatReplacement.Instance.chatListBigWindow;
        var start = lines.FindIndex(l => l.StartsWith("Bob: ", StringComparison.Ordinal));
        Assert.True(start >= 0);
        var inside = width - ChatHistory.ViewInset;
        // Scrolled out of view, perhaps: measured at the size of the history's lines that show.
        var label = overlay.First(o => o.Text == ChatHistory.SeparatorLine);
        for (var i = start; i < lines.Count - 1 && lines[i + 1] != ChatHistory.SeparatorLine; i++)
        {
            var used = FontMetrics.Default.Width(lines[i], label.FontSize);
            Assert.True(used > 0.8f * inside, $"'{lines[i]}' takes {used} of the history's {inside} px");
        }
    }

    [Fact]
    public void Menu_Quit_EndsTheGameAsClosingTheWindowDoes_WithoutLeavingTheSceneFirst()
    {
        EnterName();
        Escape(framesAfter: 8);
        Assert.False(Host.QuitRequested);
        Main.TapMenu(2);
        Assert.True(Host.QuitRequested);
        Assert.True(Host.Log.Contains("World: Quit chosen in the menu."));
        // The room is left by the host on its way out, as on closing the window, not by the menu.
        Assert.Empty(Main.Rooms.Disconnects);
        Host.RunFrames(2);
        Assert.Equal("inWorld", Main.ActiveScene);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Russian_EveryTextOfTheScreenIsRussian_ButTheButtonSymbolsAndThePlayersOwnLines(bool realChat)
    {
        using var t = new Rig(realChat, language: SystemLanguage.Russian);
        // Collects the texts of the name entry with and without a name, the game, the open chat
        // and, for the phrase chat, the picker. The asserts at the end judge them all at once, so
        // a stray text may come from an earlier state.
        var shown = new HashSet<string>();
        void Look()
        {
            t.Host.RunFrames(2);
            foreach (var text in t.Host.Drawn.Texts()) shown.Add(text);
        }
        GUIEnterName2.Instance.playerName = "";
        Look();
        // A name in Latin letters could be drawn on the screen and then be taken for untranslated
        // text.
        GUIEnterName2.Instance.playerName = "Мира";
        t.EnterName();
        Look();
        Assert.True(Screen.OpenChat());
        Look();
        if (!realChat)
        {
            MyChatReplacement.Instance.selectFrazeIsActive = true;
            Look();
        }
        var symbols = new[] { "F", "FF", "1", "2", "***" };
        // Whole texts are compared with the symbols, so "F" is excused but a longer caption
        // containing an F is not. Texts of digits and punctuation pass because they hold no ASCII
        // letter.
        var english = shown.Where(x => !symbols.Contains(x) && x.Any(char.IsAsciiLetter)).ToList();
        Assert.Empty(english);
        Assert.Contains("ПОСЛАТЬ", shown);
        Assert.Contains(shown, x => x.StartsWith("Размер крыльев: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Escape_InTheOpenChat_ClosesIt_AndOpensNoMenu_ThenOpensTheMenuAsBefore()
    {
        EnterName();
        Assert.False(MyChat.Instance.InputActiv);
        Assert.True(Screen.OpenChat());
        Host.RunFrame();
        Assert.True(MyChat.Instance.InputActiv);
        Assert.True(Screen.ChatIsOpen);
        Assert.Null(Drawn("F"));
        // Twenty frames far outlast the six-frame delay, so a menu opened late by the same press
        // would be noticed.
        Escape(framesAfter: 20);
        Assert.False(Screen.ChatIsOpen);
        Assert.False(MyChat.Instance.InputActiv);
        Assert.Equal(EnCurentGUI.GAME_GUI, Screen.enCurentGUI);
        Assert.NotNull(Drawn("F"));
        Escape(framesAfter: 20);
        Assert.Equal(EnCurentGUI.MAIN_MENU, Screen.enCurentGUI);
        // Not in the game state: nothing to open.
        Assert.False(Screen.OpenChat());
        Assert.False(MyChat.Instance.InputActiv);
    }

    [Fact]
    public void WorldScene_CarriesTheScreenAndItsChat_AndFFFliesTheSpawnedPlayerOnEveryVisit()
    {
        using var net = new PlexonRig();
        var game = net.StartGame(WorldScene.Build);
        for (var visit = 1; visit <= 2; visit++)
        {
            net.Pump(() => CP_PA_W_PlayerControll.Instance is { IsRemoved: false } && CP_PA_W_ExampleGUI.Instance is not null);
            var screen = CP_PA_W_ExampleGUI.Instance!;
            Assert.Same(screen, SceneObject.Find(WorldScene.ScreenName)!.Get<CP_PA_W_ExampleGUI>());
            Assert.Same(GUIEnterName2.Instance, screen.Get<GUIEnterName2>());
            Assert.True(screen.realChat);
            Assert.NotNull(SceneObject.Find(MyChat.ObjectName));
            Assert.Equal(EnCurentGUI.ENTER_NAME, screen.enCurentGUI);
            Assert.Single(SceneObject.FindComponents<StatisticServiceMono>());

            var rig = new Rig(game);
            rig.EnterName();
            var player = CP_PA_W_PlayerControll.Instance!.Transform;
            var from = player.Position;
            rig.Host.TouchDown(1, FFX, Row);
            rig.Host.RunFrames(20);
            rig.Host.TouchUp(1);
            rig.Host.RunFrame();
            var moved = Vector2.Distance(new Vector2(from.X, from.Z), new Vector2(player.Position.X, player.Position.Z));
            // Walking alone would take the player 20 x 5/60 units.
            Assert.True(moved > 2.5f, $"visit {visit}: moved {moved}");

            rig.Escape(framesAfter: 8);
            rig.TapMenu(1);
            net.Pump(() => game.ActiveScene == "genreSeletion");
            Assert.False(GamePlatform.Rooms.InRoom);
            SceneLoader.LoadScene("winds_replacement");
        }
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("1", true)]
    [InlineData("0", false)]
    public void RealChat_IsOnUnlessTheOptionTurnsItOff(string? option, bool realChat)
    {
        using var game = new GameFixture(new TestGame().With("Tests/empty", () => { }), startScene: "empty");
        // The null case leaves the option unset and so tests the default.
        if (option is not null) AppInfo.Options.Extra[WorldScene.RealChatOption] = option;
        Assert.Equal(realChat, WorldScene.RealChat);
    }

    [Fact]
    public void BackToMainManu_QuitsOnEscape()
    {
        using var game = new GameFixture(new TestGame().With("Tests/quit", () => new SceneObject("Quit").Add<CP_PA_W_BackToMainManu>()), startScene: "quit");
        // Three frames without a key show that the quit comes from Escape and not from the
        // component starting up.
        game.Host.RunFrames(3);
        Assert.False(game.Host.QuitRequested);
        game.Host.TapKey(Key.Escape);
        game.Host.RunFrame();
        Assert.True(game.Host.QuitRequested);
    }
}
