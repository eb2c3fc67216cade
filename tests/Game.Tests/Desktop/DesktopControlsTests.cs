namespace Game.Tests.Desktop;

using Engine.Application;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Game.Chat;
using Game.Gui.ScreenPersantage_v1f1;
using Game.Platform;
using Game.Scenes;
using Game.Tests.Gui;
using Game.Tests.Support;
using Game.World;
using static Game.Tests.World.ControllerTestPlayer;
using EnCurentGUI = Game.World.CP_PA_W_ExampleGUI.EnCurentGUI;

/// <summary>Keyboard and mouse play in the world, against the touch buttons' own effects.</summary>
public sealed class DesktopControlsTests : IDisposable
{
    private sealed class Rig : IDisposable
    {
        public Rig(int width = 1280, int height = 720, SystemLanguage language = SystemLanguage.English, PlatformKind? platform = null, bool realChat = true)
        {
            // The desktop controls are added only when Wanted says so, and it is asked inside the
            // scene builder, when the fixture already has its platform argument. The screen comes
            // first, then the player.
            Game = new GameFixture(new TestGame().With("Tests/desktopWorld", () =>
            {
                GlobalLevelVars.GenreIsMale = true;
                var screen = WorldScene.Screen(realChat);
                if (CP_PA_W_DesktopControls.Wanted) screen.Add<CP_PA_W_DesktopControls>();
                Build("Player", mine: true);
                CP_PA_W_InitServer.EnsureDispatcherContainer();
            }), startScene: "desktopWorld", width: width, height: height, language: language, platform: platform);
            // The recording connection replaces the game's own before the first frame runs, so the
            // world finds itself connected and in a room from that frame on.
            GamePlatform.Rooms = new RecordingRoomConnection { IsConnected = true, InRoom = true };
            Game.Host.RunFrame();
        }

        public GameFixture Game { get; }

        /// <summary>
        /// Taps the centre of the Play button, which is 15 units high and stands 5 units above the
        /// bottom edge: at 1280 × 720 that is y = 720 - 36 - 54 = 630. The assertion stops the test
        /// here if the tap missed. The queue is emptied last, so that a test compares only the
        /// commands its own input caused.
        /// </summary>
        public void EnterName()
        {
            var host = Game.Host;
            var b = ScreenPersentage.PersentToPX(15);
            host.Tap(host.ScreenWidth / 2f, host.ScreenHeight - ScreenPersentage.PersentToPX(5) - b / 2f);
            Assert.Equal(EnCurentGUI.GAME_GUI, Screen.enCurentGUI);
            host.RunFrame();
            GlobalLevelVars.stringToSendBN = "";
        }

        public void Dispose() => Game.Dispose();
    }

    private Rig? _main;

    /// <summary>
    /// Made at first use, so a test that only builds its own Rig never starts a second game beside
    /// it, and Dispose then has nothing to do.
    /// </summary>
    private Rig Main => _main ??= new Rig();

    public void Dispose() => _main?.Dispose();

    private HeadlessHost Host => Main.Game.Host;

    private void EnterName() => Main.EnterName();

    private static CP_PA_W_ExampleGUI Screen => CP_PA_W_ExampleGUI.Instance!;
    private static CP_PA_W_DesktopControls Keys => CP_PA_W_DesktopControls.Instance!;
    private static WingsManager Wings => Controller("Player").windManager!;
    private static Transform PlayerAt => Player("Player").Transform;
    private static string Queued => GlobalLevelVars.stringToSendBN;

    /// <summary>
    /// Holds the key for the given number of frames; the extra frame after the release lets the
    /// game see the key up before anything is checked.
    /// </summary>
    private void Hold(Key key, int frames)
    {
        Host.KeyDown(key);
        Host.RunFrames(frames);
        Host.KeyUp(key);
        Host.RunFrame();
    }

    /// <summary>
    /// Sixty frames of walking cover about one moveSpeed, and thirty frames of turning make 45
    /// degrees, or 1.5 a frame. Each movement is undone by the opposite key from the other key set
    /// (W by Down, D by Left), so both sets are covered. The queue must stay empty: walking and
    /// turning add no commands to it.
    /// </summary>
    [Fact]
    public void Keys_WalkBackAndForthAndTurn_AtTheTouchPathsSpeeds()
    {
        EnterName();
        var start = PlayerAt.Position;
        var forward = PlayerAt.Forward;
        var speed = Controller("Player").moveSpeed;

        Hold(Key.W, 60);
        var walked = Vector3.Dot(PlayerAt.Position - start, forward);
        Assert.InRange(walked, speed * 0.95f, speed * 1.05f);
        Hold(Key.Down, 60);
        Assert.InRange(Vector3.Distance(PlayerAt.Position, start), 0f, speed * 0.05f);

        var yaw = PlayerAt.EulerAngles.Y;
        Hold(Key.D, 30);
        Assert.InRange(Angle(PlayerAt.EulerAngles.Y - yaw), 44f, 46f);
        Hold(Key.Left, 30);
        Assert.InRange(Angle(PlayerAt.EulerAngles.Y - yaw), -1f, 1f);
        Assert.Equal("", Queued);
    }

    [Fact]
    public void Mouse_LooksOnlyWithTheRightButtonHeldOrTheCursorCaptured_AsASlideOnTheRightHalf()
    {
        EnterName();
        var yaw = PlayerAt.EulerAngles.Y;
        var controller = Controller("Player");

        // The first move only places the cursor; the second, 100 px with no button held, must
        // leave the yaw unchanged.
        Host.MoveMouse(300, 300);
        Host.RunFrame();
        Host.MoveMouse(400, 300);
        Host.RunFrame();
        Assert.Equal(yaw, PlayerAt.EulerAngles.Y, 3);

        Host.MouseDown(1);
        Host.RunFrame();
        Host.MoveMouse(500, 260);
        Host.RunFrame();
        Host.MouseUp(1);
        Host.RunFrame();
        // 100 px right and 40 px up, at the touch path's 0.35 degrees a pixel: a turn right and a look up.
        Assert.InRange(Angle(PlayerAt.EulerAngles.Y - yaw), 34.9f, 35.1f);
        // 40 px × 0.35 = 14 degrees; looking up makes rotatedSumm grow.
        Assert.InRange(controller.rotatedSumm, 13.9f, 14.1f);

        Host.TapKey(Key.M);
        Host.RunFrame();
        Assert.True(Controls.CursorCaptured);
        // The frame after a capture reads no motion: the cursor's jump to the window's middle is no look.
        Host.RunFrame();
        // Measured from the last position (500, 260), the two moves add up to 100 px left and 40
        // px down, the exact reverse of the drag above, so yaw and rotatedSumm return to zero. No
        // button is held here: the capture alone makes the motion a look.
        Host.MoveMouse(400, 280);
        Host.RunFrame();
        Host.MoveMouse(400, 300);
        Host.RunFrame();
        Assert.InRange(Angle(PlayerAt.EulerAngles.Y - yaw), -0.1f, 0.1f);
        Assert.InRange(controller.rotatedSumm, -0.1f, 0.1f);
        Host.TapKey(Key.M);
        Host.RunFrame();
        Assert.False(Controls.CursorCaptured);
    }

    [Fact]
    public void Space_OpensTheWingsWhileHeldAsF_AndShiftW_FliesForwardAsFF()
    {
        EnterName();
        Host.KeyDown(Key.Space);
        Host.RunFrames(3);
        Assert.True(Wings.IsActive);
        // The queue grows until it is cleared, and the whole string is compared, so a command
        // repeated in each of the three held frames would fail here.
        Assert.Equal("0%1&5%&", Queued);
        Host.KeyUp(Key.Space);
        Host.RunFrame();
        Assert.False(Wings.IsActive);
        Assert.Equal("0%1&5%&6%&", Queued);

        GlobalLevelVars.stringToSendBN = "";
        var start = PlayerAt.Position;
        Host.KeyDown(Key.LeftShift);
        Host.KeyDown(Key.W);
        Host.RunFrames(30);
        Assert.True(Wings.IsActive);
        Host.KeyUp(Key.W);
        Host.KeyUp(Key.LeftShift);
        Host.RunFrame();
        Assert.False(Wings.IsActive);
        Assert.Equal("0%1&5%&6%&", Queued);
        // Flown forward at the walking speed, not at twice it: W under Shift does not also walk.
        var moved = Vector3.Dot(PlayerAt.Position - start, PlayerAt.Forward);
        // Thirty frames at walking speed make half a moveSpeed; flying and walking together would
        // make a whole one.
        var speed = Controller("Player").moveSpeed;
        Assert.InRange(moved, speed * 0.45f, speed * 0.55f);
    }

    [Fact]
    public void One_WavesWhileHeld_AndTwo_HidesTheWings()
    {
        EnterName();
        var animator = Wings.Get<Engine.Animation.Animator>()!;
        Host.KeyDown(Key.Digit1);
        Host.RunFrame();
        // The flag is read with the key down and again after the release: the wave lasts as long
        // as the key is held, and each change queues one entry.
        Assert.True(animator.GetBool("hello"));
        Assert.Equal("0%3&", Queued);
        Host.KeyUp(Key.Digit1);
        Host.RunFrame();
        Assert.False(animator.GetBool("hello"));
        Assert.Equal("0%3&0%1&", Queued);

        Host.TapKey(Key.Digit2);
        Host.RunFrames(2);
        Assert.False(Wings.wingLeft!.visible);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.T)]
    public void EnterOrT_OpensTheChat_WhoseTypingThenMovesNothing(Key key)
    {
        EnterName();
        Host.TapKey(key);
        Host.RunFrames(2);
        Assert.True(MyChat.Instance.InputActiv);
        // The key that opened it is not typed into it.
        Assert.Equal("", MyChat.Instance.formStr);

        // W and Space are held while the text is typed, and the text itself contains characters of
        // the walking, wings and waving keys. With the chat open, none of it may reach the player,
        // the wings or the queue.
        var at = PlayerAt.Position;
        Host.KeyDown(Key.W);
        Host.KeyDown(Key.Space);
        Host.Type("w 12");
        Host.RunFrames(10);
        Host.KeyUp(Key.W);
        Host.KeyUp(Key.Space);
        Host.RunFrame();
        Assert.Equal(at, PlayerAt.Position);
        Assert.False(Wings.IsActive);
        Assert.Equal("", Queued);
    }

    [Fact]
    public void T_OpensThePhraseChat_WhenThatIsTheWorldsChat_AndTakesControlAsItsHistoryDoes()
    {
        // This world is built with the phrase chat, so T must open that one and leave MyChat
        // inactive.
        using var rig = new Rig(realChat: false);
        var host = rig.Game.Host;
        rig.EnterName();
        host.TapKey(Key.T);
        host.RunFrames(2);

        Assert.True(MyChatReplacement.Instance.InputActiv);
        Assert.False(Controller("Player").CanControl);
        Assert.False(MyChat.Instance.InputActiv);
    }

    [Fact]
    public void Keys_InTheNameEntryAndTheMenu_DoNothing()
    {
        // EnterName is not called yet, so the keys below meet the name entry screen, which must
        // still be showing afterwards.
        Host.RunFrame();
        var at = PlayerAt.Position;
        Host.KeyDown(Key.W);
        Host.KeyDown(Key.Space);
        Host.RunFrames(10);
        Host.KeyUp(Key.W);
        Host.KeyUp(Key.Space);
        Host.TapKey(Key.T);
        Host.RunFrames(2);
        Assert.Equal(EnCurentGUI.ENTER_NAME, Screen.enCurentGUI);
        Assert.Equal(at, PlayerAt.Position);
        Assert.False(Wings.IsActive);
        Assert.False(MyChat.Instance.InputActiv);

        EnterName();
        // The tap on "Play" was a finger on the left half, which walks.
        at = PlayerAt.Position;
        Host.TapKey(Key.Escape);
        Host.RunFrames(10);
        Assert.Equal(EnCurentGUI.MAIN_MENU, Screen.enCurentGUI);
        Hold(Key.W, 10);
        Assert.Equal(at, PlayerAt.Position);
    }

    [Fact]
    public void TouchButtons_StillWorkBesideTheKeys()
    {
        EnterName();
        // Aims at the second button along the bottom edge: one gap, one whole button and half of
        // the next, about x = 176 and y = 666 at 1280 × 720.
        var b = ScreenPersentage.PersentToPX(15);
        var gap = ScreenPersentage.PersentToPX(2);
        Host.TouchDown(0, gap + b + b / 2f, 720 - b / 2f);
        Host.RunFrames(3);
        Assert.True(Wings.IsActive);
        Host.TouchUp(0);
        Host.RunFrame();
        Assert.False(Wings.IsActive);
    }

    [Fact]
    public void Android_HasNoDesktopControls()
    {
        // On Android, Wanted has to be false while the scene is built; both the singleton and the
        // screen object are checked for the missing component.
        using var phone = new Rig(platform: PlatformKind.Android);
        Assert.Null(CP_PA_W_DesktopControls.Instance);
        Assert.Null(SceneObject.Find(WorldScene.ScreenName)!.Get<CP_PA_W_DesktopControls>());
    }

    /// <summary>
    /// Each size runs in both languages, since the lines differ in length and the narrow 600 × 900
    /// leaves them the least width.
    /// </summary>
    public static TheoryData<int, int, SystemLanguage> Sizes => new()
    {
        { 1280, 720, SystemLanguage.English }, { 1280, 720, SystemLanguage.Russian },
        { 900, 600, SystemLanguage.English }, { 900, 600, SystemLanguage.Russian },
        { 600, 900, SystemLanguage.English }, { 600, 900, SystemLanguage.Russian },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void HelpOverlay_F1_ListsEveryKeyWithinTheScreen_AndClosesAgain(int width, int height, SystemLanguage language)
    {
        using var rig = new Rig(width, height, language);
        var host = rig.Game.Host;
        rig.EnterName();
        host.TapKey(Key.F1);
        host.RunFrames(2);

        var screen = new Rect(0, 0, width, height);
        var lines = CP_PA_W_DesktopControls.HelpLines;
        Assert.Contains(lines, l => l.Contains("Shift+W", StringComparison.Ordinal));
        Assert.Equal(language == SystemLanguage.Russian, lines[0] == "Клавиатура и мышь");
        foreach (var line in lines)
        {
            var drawn = Assert.Single(host.Drawn.Overlay, o => o.Kind == OverlayKind.Text && o.Text == line);
            Assert.True(Inside(screen, drawn.Rect), $"'{line}' at {drawn.Rect} in {width}x{height}");
            // Measured at the size it is drawn in: the text itself fits its line.
            Assert.True(FontMetrics.Default.Width(line, drawn.FontSize) <= drawn.Rect.Width + 0.5f, $"'{line}' wider than {drawn.Rect}");
        }
        // Drawn last, over the wings box and the chat that the player brought in after the scene was built.
        Assert.Equal(lines[^1], host.Drawn.Overlay[^1].Text);
        var box = Keys.HelpPanel.LastBox;
        Assert.True(Inside(screen, box), $"help box {box} in {width}x{height}");
        Assert.True(Keys.HelpPanel.LastFontSize >= 12, $"font {Keys.HelpPanel.LastFontSize}");
        // It covers none of the screen's parts: the wings box, "CH", the buttons and the chat strip stay in view.
        ScreenLayout.AssertLaidOut(host.Drawn.Overlay, width, height, "help");
        Assert.Contains(host.Drawn.Overlay, o => o.Source == "box" && o.Text?.Contains(": 100", StringComparison.Ordinal) == true);
        foreach (var part in host.Drawn.Overlay.Where(o => o.Kind == OverlayKind.Texture))
        {
            Assert.True(box.Intersect(part.Rect).Width == 0, $"help box {box} covers the {part.Source} at {part.Rect} in {width}x{height}");
        }

        host.TapKey(Key.F1);
        host.RunFrames(2);
        Assert.DoesNotContain(host.Drawn.Overlay, o => o.Text == lines[1]);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void CapturedMouse_IsShownInTheTopLeftCorner_AndMReleasesIt(int width, int height, SystemLanguage language)
    {
        using var rig = new Rig(width, height, language);
        var host = rig.Game.Host;
        rig.EnterName();
        host.TapKey(Key.M);
        host.RunFrames(2);
        Assert.True(Controls.CursorCaptured);
        var lines = CP_PA_W_DesktopControls.CapturedLines;
        Assert.Equal(language == SystemLanguage.Russian ? "Мышь захвачена" : "Mouse captured", lines[0]);
        Assert.All(lines, l => Assert.Single(host.Drawn.Overlay, o => o.Text == l));
        ScreenLayout.AssertLaidOut(host.Drawn.Overlay, width, height, "captured");
        var hint = Keys.CapturedPanel.LastBox;
        // Left of the top centre, which is the notices'.
        Assert.True(hint.X >= 0 && hint.Y >= 0 && hint.XMax < width / 2f, $"{hint} in {width}x{height}");
        Assert.True(Keys.CapturedPanel.LastFontSize >= 12, $"font {Keys.CapturedPanel.LastFontSize}");

        host.TapKey(Key.M);
        host.RunFrames(2);
        Assert.False(Controls.CursorCaptured);
        Assert.DoesNotContain(host.Drawn.Overlay, o => o.Text == lines[0]);
    }

    [Fact]
    public void Escape_WithTheMouseCaptured_ReleasesItAndOpensNoMenu_TheNextEscapeOpensTheMenu()
    {
        EnterName();
        Host.TapKey(Key.M);
        Host.RunFrame();
        Assert.True(Controls.CursorCaptured);
        Host.TapKey(Key.Escape);
        Host.RunFrames(20);
        Assert.False(Controls.CursorCaptured);
        Assert.Equal(EnCurentGUI.GAME_GUI, Screen.enCurentGUI);
        Assert.DoesNotContain(Host.Drawn.Overlay, o => o.Text == CP_PA_W_DesktopControls.CapturedLines[0]);
        Assert.NotNull(Host.Drawn.Overlay.FirstOrDefault(o => o.Text == "F").Text);

        Host.TapKey(Key.Escape);
        Host.RunFrames(20);
        Assert.Equal(EnCurentGUI.MAIN_MENU, Screen.enCurentGUI);
        // The menu's own Escape closes it again, and M captures once more in the game.
        Host.TapKey(Key.Escape);
        Host.RunFrames(20);
        Assert.Equal(EnCurentGUI.GAME_GUI, Screen.enCurentGUI);
        Host.TapKey(Key.M);
        Host.RunFrame();
        Assert.True(Controls.CursorCaptured);
    }

    /// <summary>
    /// Edges that touch count as inside.
    /// </summary>
    private static bool Inside(Rect outer, Rect r) => r.X >= outer.X && r.Y >= outer.Y && r.XMax <= outer.XMax && r.YMax <= outer.YMax;

    /// <summary>
    /// Wraps a difference of angles into -180 up to but not including 180, so that a turn across 0
    /// does not read as nearly a full circle: 350 gives 890 % 360 - 180 = -10, and -350 gives 190 -
    /// 180 = 10.
    /// </summary>
    private static float Angle(float degrees) => ((degrees % 360f) + 540f) % 360f - 180f;
}
