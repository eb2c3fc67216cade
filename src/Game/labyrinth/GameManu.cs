/*
 * Decides what the labyrinth shows and when the player leaves it. LevelManager calls MyUpdate each
 * frame, which opens the menu on Escape, while OnGuiPass draws the menu or the map according to
 * enGUICurentState. SetFotOut marks the exit as reached; from then on each GUI pass covers the
 * screen with the congratulation and asks FreshPress whether to leave. Leaving raises the event,
 * loads the map scene and sets the static flag that ClickOnMapItem reads there.
 */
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

        Gui.Skin.Label.Alignment = TextAnchor.UpperLeft;
        Gui.Box(new Rect(0, 0, Display.Width, Display.Height), LocalizationServ.common.CONGRATULATIONS);
        if (!FreshPress()) return;

        EVENT_ReturnToMainMenu?.Invoke();
        SceneLoader.LoadScene("menu3D");
        // Being static, the flag outlives this scene. It is set only on this way out, so leaving
        // through the menu unlocks nothing.
        ClickOnMapItem.ActivateLabyrintesNextOnRoad = true;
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
