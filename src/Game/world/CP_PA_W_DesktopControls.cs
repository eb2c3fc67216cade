namespace Game.World;

using Engine.Application;
using Game.App;
using Game.Chat;
using Game.Localisation;
using EnAnimations = CP_PA_W_PlayerAnimatorControler.EnAnimations;
using EnCurentGUI = CP_PA_W_ExampleGUI.EnCurentGUI;

/// <summary>
/// Keyboard and mouse play in the winged world, beside the touch buttons and doing what they do: W/S or the
/// up/down arrows walk, A/D or left/right turn, the mouse looks around while the right button is held (or all the
/// time once M has captured the pointer), Space opens and beats the wings as "F" does, Shift+W (or a held E) flies
/// forward as "FF" does, 1 waves, 2 hides the wings, Enter or T opens the chat, F1 shows the keys. Nothing acts while
/// the name entry, the chat or the menu has the keyboard. A captured mouse is said so in the top left corner, and M or
/// Escape lets it go.
/// </summary>
public sealed class CP_PA_W_DesktopControls : Component
{
    public const string OptionName = "desktopKeys";
    public const float TurnDegreesPerSecond = 90f;

    private static CP_PA_W_DesktopControls? instance;

    private readonly TextPanel _help = new();
    private readonly TextPanel _hint = new() { Background = new Color(0.06f, 0.08f, 0.12f, 0.6f) };
    private readonly string[] _hintLines = new string[1];
    private readonly TextPanel _captured = new() { Background = new Color(0.45f, 0.3f, 0.05f, 0.85f) };
    private bool _wingsHeld;
    private bool _flyFrontHeld;
    private bool _helloHeld;
    private float _gameSince = -1f;
    private bool _takenLastFrame = true;
    private bool _openChat;

    private SceneObject? _helpObject;

    /// <summary>The help overlay is open.</summary>
    public bool HelpShown
    {
        get => _helpObject is { IsDestroyed: false };
        set
        {
            if (value == HelpShown) return;
            if (!value)
            {
                _helpObject!.Destroy();
                _helpObject = null;
                return;
            }
            _helpObject = new SceneObject(CP_PA_W_DesktopHelp.ObjectName);
            _helpObject.Add<CP_PA_W_DesktopHelp>(h => h.owner = this);
        }
    }

    /// <summary>How long after the game screen appears the "F1" hint stays in its corner.</summary>
    public const float HintSeconds = 15f;

    public TextPanel HelpPanel => _help;
    public TextPanel HintPanel => _hint;
    public bool HintShown { get; private set; }
    public TextPanel CapturedPanel => _captured;

    /// <summary>The mouse is captured and the world's screen is up: the capture hint shows.</summary>
    public bool CapturedShown { get; private set; }

    /// <summary>The live controls of the current world scene, if any.</summary>
    public static CP_PA_W_DesktopControls? Instance => instance is { IsRemoved: false } i ? i : null;

    /// <summary>On a desktop unless "--set desktopKeys=0"; never on a phone, whose touch paths stay as they are.</summary>
    public static bool Wanted =>
        AppInfo.Platform == PlatformKind.Desktop && !(AppInfo.Options.Extra.TryGetValue(OptionName, out var v) && v == "0");

    internal static void ResetForNewRun() => instance = null;

    private static readonly string[] HelpEnglish =
    {
        "Keyboard and mouse",
        "W / S or Up / Down: walk forward / back",
        "A / D or Left / Right: turn",
        "Right mouse button held: look around",
        "Mouse wheel: camera nearer / farther",
        "M: capture the mouse to look (M or Escape: release)",
        "Space held: open and beat the wings (F)",
        "Shift+W or E held: fly forward (FF)",
        "1 held: wave",
        "2: hide or show the wings",
        "Enter or T: open the chat",
        "Escape: menu    F1: close this help",
    };

    private static readonly string[] HelpRussian =
    {
        "Клавиатура и мышь",
        "W / S или вверх / вниз: идти вперёд / назад",
        "A / D или влево / вправо: поворот",
        "Правая кнопка мыши зажата: осмотреться",
        "Колесо мыши: камера ближе / дальше",
        "M: захватить мышь (M или Escape: отпустить)",
        "Пробел зажат: раскрыть крылья и махать (Л)",
        "Shift+W или E зажаты: лететь вперёд (ЛВ)",
        "1 зажата: помахать рукой",
        "2: спрятать или показать крылья",
        "Enter или T: открыть чат",
        "Escape: меню    F1: закрыть справку",
    };

    /// <summary>The lines of the help overlay, in the player's language.</summary>
    public static IReadOnlyList<string> HelpLines => LocalizationServ.IsRussianSpeaker ? HelpRussian : HelpEnglish;

    public static string HintText => TextPanel.Pick("F1: keys", "F1: клавиши");

    private static readonly string[] CapturedEnglish = { "Mouse captured", "M or Esc: release" };
    private static readonly string[] CapturedRussian = { "Мышь захвачена", "M или Esc: отпустить" };

    /// <summary>The capture hint's lines, in the player's language.</summary>
    public static IReadOnlyList<string> CapturedLines => LocalizationServ.IsRussianSpeaker ? CapturedRussian : CapturedEnglish;

    protected override void OnStarted()
    {
        if (Instance is null) instance = this;
    }

    protected override void OnDestroyed()
    {
        if (Controls.CursorCaptured) Controls.CursorCaptured = false;
    }

    /// <summary>The name entry, the menu or a chat has the keyboard: typing must not walk or fly the player.</summary>
    public static bool KeyboardTaken()
    {
        if (CP_PA_W_ExampleGUI.Instance is not { } screen || screen.enCurentGUI != EnCurentGUI.GAME_GUI) return true;
        // Not the GUI's keyboard focus: a field that is no longer drawn may keep it, and the keys would be dead.
        return screen.realChat ? MyChat.Instance.InputActiv : MyChatReplacement.Instance.InputActiv;
    }

    protected override void OnFrame()
    {
        if (Controls.KeyPressed(Key.F1)) HelpShown = !HelpShown;
        var screen = CP_PA_W_ExampleGUI.Instance;
        var inGame = screen is { enCurentGUI: EnCurentGUI.GAME_GUI };
        if (inGame && _gameSince < 0f) _gameSince = GameClock.Now;
        HintShown = inGame && !HelpShown && GameClock.Now - _gameSince < HintSeconds;
        CapturedShown = false;

        var taken = KeyboardTaken();
        var justFreed = _takenLastFrame;
        _takenLastFrame = taken;
        if (taken)
        {
            // The wings keep their state, as they do when the touch buttons go away under the open chat.
            _wingsHeld = _flyFrontHeld = _helloHeld = _openChat = false;
            if (Controls.CursorCaptured) Controls.CursorCaptured = false;
            return;
        }
        if (_openChat)
        {
            _openChat = false;
            OpenChat(screen!);
            return;
        }
        var wings = Live(WingsManager.Instance);
        var gestures = Live(CP_PA_W_PlayerAnimatorControler.Instance);
        var player = Live(CP_PA_W_PlayerControll.Instance);

        // Opened a frame later: the T must not land in the chat's field, nor the Enter that just sent a line or a name
        // reopen it.
        if (!justFreed && (Controls.KeyPressed(Key.Enter) || Controls.KeyPressed(Key.T))) _openChat = true;
        if (Controls.KeyPressed(Key.M)) Controls.CursorCaptured = !Controls.CursorCaptured;
        CapturedShown = Controls.CursorCaptured;

        var shift = Controls.KeyHeld(Key.LeftShift) || Controls.KeyHeld(Key.RightShift);
        var forward = Controls.KeyHeld(Key.W) || Controls.KeyHeld(Key.Up);
        var flyFront = (shift && forward) || Controls.KeyHeld(Key.E);
        Wings(wings, Controls.KeyHeld(Key.Space), flyFront);
        if (_flyFrontHeld) player?.FlyFrontHold();

        var hello = Controls.KeyHeld(Key.Digit1);
        if (hello && !_helloHeld && wings is not { IsActive: true }) gestures?.PlayAnimationAndSendViaPlexon(EnAnimations.HELLO);
        if (!hello && _helloHeld) gestures?.PlayAnimationAndSendViaPlexon(EnAnimations.IDLE);
        _helloHeld = hello;
        if (Controls.KeyPressed(Key.Digit2)) wings?.HideUnhide();

        if (player is null || !player.CanControl) return;
        var walk = (forward && !flyFront ? 1f : 0f) - (Controls.KeyHeld(Key.S) || Controls.KeyHeld(Key.Down) ? 1f : 0f);
        player.Walk(walk);
        var turn = (Controls.KeyHeld(Key.D) || Controls.KeyHeld(Key.Right) ? 1f : 0f) - (Controls.KeyHeld(Key.A) || Controls.KeyHeld(Key.Left) ? 1f : 0f);
        var yaw = turn * TurnDegreesPerSecond * GameClock.Delta;
        var pitch = 0f;
        if (Controls.MouseHeld(1) || Controls.CursorCaptured)
        {
            // As a finger's slide on the right half: degrees per pixel of travel.
            var delta = Controls.Axis("Mouse X") * Controls.MouseAxisPixels;
            yaw += delta * CP_PA_W_PlayerControll.Sensitivity_CameraSlideRotation;
            pitch = Controls.Axis("Mouse Y") * Controls.MouseAxisPixels * CP_PA_W_PlayerControll.Sensitivity_CameraSlideRotation;
        }
        if (yaw == 0f && pitch == 0f) return;
        player.Transform.Rotate(0f, yaw, 0f);
        player.RotateCameraVerticly(pitch);
    }

    /// <summary>Space is "F" and the fly-forward keys are "FF": pressing opens the wings, letting go closes them.</summary>
    private void Wings(WingsManager? wings, bool space, bool flyFront)
    {
        if (space && !_wingsHeld && wings is not null)
        {
            wings.IsActive = true;
            Send(CP_PA_W_DataSendTypes.WINGS_ON);
        }
        if (flyFront && !_flyFrontHeld && wings is not null)
        {
            if (!wings.IsActive) wings.IsActive = true;
            Send(CP_PA_W_DataSendTypes.WINGS_ON);
        }
        var released = (_wingsHeld && !space) || (_flyFrontHeld && !flyFront);
        _wingsHeld = space && wings is not null;
        _flyFrontHeld = flyFront && wings is not null;
        if (released && wings is not null)
        {
            wings.IsActive = false;
            Send(CP_PA_W_DataSendTypes.WINGS_OFF);
        }
    }

    private static void OpenChat(CP_PA_W_ExampleGUI screen)
    {
        if (screen.realChat) MyChat.Instance.OpenChat();
        else MyChatReplacement.Instance.OpenChat();
    }

    protected override void OnGuiPass()
    {
        var w = Display.Width;
        var h = Display.Height;
        var margin = TextPanel.FontFor(2);
        if (CapturedShown)
        {
            // Top left: the top centre is for notices, the top right for the F1 hint.
            var lines = CapturedLines;
            _captured.Layout(lines, TextPanel.FontFor(3.5f), w / 2f - 2 * margin, TopBand - margin, new Vector2(margin, margin), Vector2.Zero);
            _captured.Draw(lines);
        }
        if (!HintShown) return;
        _hintLines[0] = HintText;
        _hint.Layout(_hintLines, TextPanel.FontFor(3.5f), w / 3f, h / 8f, new Vector2(w - margin, margin), new Vector2(1f, 0f));
        _hint.Draw(_hintLines);
    }

    // The hints' and notices' strip along the top edge, which the help leaves free.
    private static float TopBand => TextPanel.FontFor(13);

    /// <summary>
    /// The help box, drawn by <see cref="CP_PA_W_DesktopHelp"/>: centred between the hints' strip at the top and the
    /// highest of "CH", the wings box and the chat strip's row, so that it covers none of them.
    /// </summary>
    public void DrawHelp()
    {
        var w = Display.Width;
        var margin = TextPanel.FontFor(2);
        var layout = InWorldLayout.Current;
        var bottom = MathF.Min(layout.ChatButton.Y, layout.StripBetweenButtons ? layout.Fly.Y : layout.Strip.Y);
        if (CP_PA_W_ExampleGUI.Instance is { WingsBoxRect: { Height: > 0 } wings }) bottom = MathF.Min(bottom, wings.Y);
        bottom -= layout.Gap;
        var top = TopBand;
        var lines = HelpLines;
        _help.Layout(lines, TextPanel.FontFor(5), w - 2 * margin, bottom - top, new Vector2(w / 2f, (top + bottom) / 2f), new Vector2(0.5f, 0.5f));
        _help.Draw(lines);
    }

    private static void Send(CP_PA_W_DataSendTypes kind) => CP_PA_W_NetworkDataSender.SendDataByType(kind, "");

    // The local player's singletons outlive their scene; one from an earlier visit of the world is no player.
    private static T? Live<T>(T? component) where T : Component => component is { IsRemoved: false } ? component : null;
}
