namespace Game.Labyrinth;

using Engine.Gui;
using Game.App;
using Game.Explorer;
using Game.Gui;
using Game.Gui.ScreenPersantage_v1f1;
using Game.Localisation;
using Game.World;

/// <summary>
/// The labyrinth's screen: the map overlay while walking, the Escape menu, and at the exit the congratulation,
/// left by a fresh touch or key for the level map, where the next labyrinths then open.
/// </summary>
public sealed class GameManu : Component
{
    public enum EnGUICurentState
    {
        MENU_ON = 0,
        MENU_OFF = 1,
        SETTINGS = 2,
    }

    public delegate void DEL_ReturnToMainmAnu();

    private static GameManu? instance;
    /// <summary>
    /// Kept once, as AnythingHeld walks it in every desktop GUI pass after the exit is reached.
    /// </summary>
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    public bool is_find_out;
    public bool was_all_touc_releesd;
    public bool was_all_buttons_releesd;
    public int platform;
    public CaracterMove? caracterMove_scr;
    public string backScene = "menu3D";
    public EnGUICurentState enGUICurentState = EnGUICurentState.MENU_OFF;
    public MainMenu mainMenu = new();

    public event DEL_ReturnToMainmAnu? EVENT_ReturnToMainMenu;

    public static GameManu? Instance => instance is { IsRemoved: false } i && i.SceneObject is { IsDestroyed: false } ? i : null;

    public static void ResetForNewRun() => instance = null;

    protected override void OnStarted()
    {
        instance = this;
        // 1 stands for mouse and keyboard and 2 for touch; the menu handling and FreshPress both
        // branch on these numbers.
        platform = AppInfo.Platform switch
        {
            PlatformKind.Desktop => 1,
            PlatformKind.Android => 2,
            _ => 0,
        };
        mainMenu.Event_LoadBackSceneButtonPressd += () => SceneLoader.LoadScene(backScene);
        mainMenu.Event_MainManuClosed += () =>
        {
            enGUICurentState = EnGUICurentState.MENU_OFF;
            // Undoes what MyUpdate did on opening: only the desktop released the mouse and stopped
            // the walker, so only there are they given back.
            if (platform != 1) return;
            MouseCursor.Capture();
            if (caracterMove_scr is not null) caracterMove_scr.bIsActiv = true;
        };
    }

    public void SetFotOut() => is_find_out = true;

    public void MyUpdate()
    {
        // Escape is polled first, even while the menu is open; the state test then keeps the
        // opening steps from running twice.
        if (!mainMenu.SafeEscPressd() || enGUICurentState == EnGUICurentState.MENU_ON) return;
        enGUICurentState = EnGUICurentState.MENU_ON;
        // A phone's walker keeps going under the menu; a desktop's needs the mouse for it.
        if (platform != 1) return;
        MouseCursor.Release();
        if (caracterMove_scr is not null) caracterMove_scr.bIsActiv = false;
    }

    protected override void OnGuiPass()
    {
        MySkin.Instance.Apply();
        ScreenPersentage.AdaptFontSize();
        if (enGUICurentState == EnGUICurentState.MENU_ON) mainMenu.OnGUI_My();
        else if (enGUICurentState == EnGUICurentState.MENU_OFF) PaintMapToTexture.getI()?.OnGUI_My();
        if (!is_find_out) return;

        DrawCongratulation();
        if (!FreshPress()) return;

        EVENT_ReturnToMainMenu?.Invoke();
        SceneLoader.LoadScene("menu3D");
        ClickOnMapItem.ActivateLabyrintesNextOnRoad = true;
    }

    /// <summary>Where the congratulation's plate was drawn in the last GUI pass.</summary>
    public Rect congratulationRect;

    private static Texture? dim;
    private static Texture? frame;
    private static Texture? board;
    private readonly GuiStyle _title = new("congratulationTitle") { Alignment = TextAnchor.UpperCenter, WordWrap = true };
    private readonly GuiStyle _text = new("congratulationText") { Alignment = TextAnchor.UpperCenter, WordWrap = true };
    private readonly GuiStyle _hint = new("congratulationHint") { Alignment = TextAnchor.UpperCenter, WordWrap = true };

    /// <summary>
    /// The scene dimmed behind an opaque plate in the middle: the greeting, what was done, and how to go on. Beside
    /// the map in landscape, under it in portrait.
    /// </summary>
    private void DrawCongratulation()
    {
        var (w, h) = (Display.Width, Display.Height);
        var unit = Math.Min(w, h) / 100f;
        var (title, text, touch) = Lines(LocalizationServ.common.CONGRATULATIONS);
        var hint = platform == 1 ? LabyrinthTexts.ClickToContinue : touch;
        Size(_title, 8f, unit, new Color(1f, 0.85f, 0.4f));
        Size(_text, 5.5f, unit, Color.White);
        Size(_hint, 4.5f, unit, new Color(0.75f, 0.8f, 0.9f));

        var map = PaintMapToTexture.Square(w, h);
        var gap = MathF.Floor(3f * unit);
        var pad = MathF.Floor(4f * unit);
        var room = w >= h ? w - 2f * (map.XMax + gap) : w - 2f * gap;
        var plateW = MathF.Floor(MathF.Min(room, 110f * unit));
        var inner = plateW - 2f * pad;
        var (th, xh, hh) = (_title.CalcHeight(title, inner), _text.CalcHeight(text, inner), _hint.CalcHeight(hint, inner));
        var plateH = pad + th + gap / 2f + xh + gap + hh + pad;
        congratulationRect = new Rect(MathF.Floor((w - plateW) / 2f), MathF.Floor((h - plateH) / 2f), plateW, MathF.Ceiling(plateH));

        dim ??= Flat(new Color(0.02f, 0.03f, 0.06f, 0.6f), "congratulationDim");
        frame ??= Flat(new Color(1f, 0.82f, 0.35f), "congratulationFrame");
        board ??= Flat(new Color(0.07f, 0.09f, 0.15f), "congratulationBoard");
        Gui.DrawTexture(new Rect(0, 0, w, h), dim);
        var r = congratulationRect;
        Gui.DrawTexture(r, frame);
        var edge = MathF.Max(2f, MathF.Floor(0.6f * unit));
        Gui.DrawTexture(new Rect(r.X + edge, r.Y + edge, r.Width - 2f * edge, r.Height - 2f * edge), board);
        var y = r.Y + pad;
        Gui.Label(new Rect(r.X + pad, y, inner, th), title, _title);
        y += th + gap / 2f;
        Gui.Label(new Rect(r.X + pad, y, inner, xh), text, _text);
        y += xh + gap;
        Gui.Label(new Rect(r.X + pad, y, inner, hh), hint, _hint);
    }

    /// <summary>The greeting's first line, its middle lines as one, and its last; split once per text, not every pass.</summary>
    private (string Title, string Text, string Hint) Lines(string all)
    {
        if (ReferenceEquals(all, _linesOf) || all == _linesOf) return _lines;
        var lines = all.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        _lines = (lines.Length > 0 ? lines[0] : "", lines.Length > 2 ? string.Join(" ", lines[1..^1]) : "", lines.Length > 1 ? lines[^1] : "");
        _linesOf = all;
        return _lines;
    }

    private string? _linesOf;
    private (string Title, string Text, string Hint) _lines = ("", "", "");

    private static void Size(GuiStyle style, float units, float unit, Color color)
    {
        style.FontSize = Math.Max(16, (int)MathF.Round(units * unit));
        style.Normal.TextColor = color;
    }

    private static Texture Flat(Color c, string name)
    {
        var t = Texture.Solid(4, 4, c, name);
        t.Smooth = false;
        return t;
    }

    /// <summary>True once whatever was held at the exit has been let go and something is pressed again.</summary>
    private bool FreshPress()
    {
        // The player usually reaches the exit with a key or finger still down, which would dismiss
        // the message at once. Held at the exit gives false, letting go sets the flag and still
        // gives false, and the next press gives true.
        switch (platform)
        {
            case 2:
                var touching = FingersDown();
                if (!was_all_touc_releesd && !touching) was_all_touc_releesd = true;
                return touching && was_all_touc_releesd;
            case 1:
                var holding = AnythingHeld();
                if (!was_all_buttons_releesd && !holding) was_all_buttons_releesd = true;
                if (!holding || !was_all_buttons_releesd) return false;
                MouseCursor.Release();
                return true;
            default:
                return false;
        }
    }

    private static bool FingersDown()
    {
        foreach (var t in Controls.Touches)
        {
            // A touch that has just ended can still be listed, so its phase is checked and not
            // merely its presence.
            if (t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) return true;
        }
        return false;
    }

    private static bool AnythingHeld()
    {
        for (var b = 0; b < 3; b++)
        {
            if (Controls.MouseHeld(b)) return true;
        }
        foreach (var k in AllKeys)
        {
            if (Controls.KeyHeld(k)) return true;
        }
        return false;
    }
}
