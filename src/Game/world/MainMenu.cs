namespace Game.World;

using Engine.Gui;
using Game.Chat;
using Game.Gui;
using Game.Gui.ScreenPersantage_v1f1;
using Game.Localisation;

/// <summary>
/// The Escape menu: a titled panel with Continue, Back (to the gender selection from the world and the level map,
/// else to the map) and Quit; closed again by Escape or Continue. Both Escape tests act 0.1 s after the
/// press, so a press that opens the menu cannot also close it.
/// </summary>
public sealed class MainMenu
{
    public const float EscDelay = 0.1f;

    /// <summary>How the older scenes' menu dims what lies under it.</summary>
    public static readonly Color OlderBackdrop = new(0f, 0f, 0f, 0.55f);

    public int buttonsHeight;
    public int buttonsOffsetVert;

    /// <summary>Back (the older scenes' "&lt;&lt;") was clicked.</summary>
    public Empty? Event_LoadBackSceneButtonPressd;

    /// <summary>Escape or Continue closed the menu.</summary>
    public Empty? Event_MainManuClosed;

    /// <summary>Quit was clicked; without a listener the older scenes' menu ends the game itself.</summary>
    public Empty? Event_QuitPressd;

    public readonly ZeltoGUINoStatic zeltoGUI_mainMenu = new();

    public bool safeEscPressd;
    public float safeEscPressdTime;
    public bool escPressd;
    public float escPressdTime;

    private GuiStyle? _worldButton;
    private GuiStyle? _worldTitle;
    private readonly string[] _worldCaptions = new string[3];

    /// <summary>The menu as last drawn, for tests.</summary>
    public MenuLayout WorldLayout { get; private set; }

    /// <summary>The scene "Back" leads to, for its caption: the gender selection, or the level map from anywhere else.</summary>
    public string backScene = "menu3D";

    /// <summary>The caption of the older scenes' Back button.</summary>
    public string BackCaption => BackCaptionFor(backScene);

    public static string BackCaptionFor(string scene) => scene is "genreSeletion" or "Quorvex/Vessa/Scenes/genreSeletion"
        ? LocalizationServ.menu.BACK_TO_GENDER_SELECTION
        : LocalizationServ.menu.BACK_TO_MAP;

    /// <summary>
    /// Draws the older 3D scenes' menu, in the world's look: Continue, Back (the "&lt;&lt;" of these scenes) and Quit;
    /// called in every GUI pass while it is shown.
    /// </summary>
    public void OnGUI_My()
    {
        buttonsHeight = ScreenPersentage.PersentToPX(15);
        buttonsOffsetVert = ScreenPersentage.PersentToPX(2);
        Draw(BackCaption, quitsItself: true);
    }

    /// <summary>Draws the winged world's menu; called in every GUI pass while it is shown.</summary>
    public void OnGUI_World() => Draw(LocalizationServ.menu.BACK_TO_GENDER_SELECTION, quitsItself: false);

    private void Draw(string back, bool quitsItself)
    {
        MySkin.Instance.Apply();
        ScreenPersentage.AdaptFontSize();
        var captions = _worldCaptions;
        captions[0] = LocalizationServ.common.CONTINUE;
        captions[1] = back;
        captions[2] = LocalizationServ.menu.QUIT;
        var layout = WorldLayout = MenuLayout.Current(captions.Length);
        var skin = Gui.Skin;
        // Centred captions: the skin's own are set for the older screens' top-left texts.
        _worldButton ??= skin.Button.Clone();
        _worldButton.Alignment = TextAnchor.MiddleCenter;
        _worldButton.WordWrap = false;
        // A little air on both sides of the longest caption.
        var air = 2 * layout.Gap;
        _worldButton.FontSize = FittedFont(captions, skin.Button.FontSize, layout.ButtonWidth - skin.Button.Padding.Horizontal - air, layout.ButtonHeight - skin.Button.Padding.Vertical);
        _worldTitle ??= skin.Label.Clone();
        _worldTitle.Alignment = TextAnchor.MiddleCenter;
        _worldTitle.WordWrap = false;
        _worldTitle.FontSize = Math.Min(skin.Label.FontSize, (int)layout.Title.Height);

        // The older scenes keep drawing their own texts under the menu: they are dimmed further and the plate is
        // laid twice, so that little of them shows through.
        Gui.DrawRect(new Rect(0, 0, Display.Width, Display.Height), quitsItself ? OlderBackdrop : new Color(0f, 0f, 0f, 0.35f));
        Gui.Box(layout.Panel, "");
        if (quitsItself) Gui.Box(layout.Panel, "");
        Gui.Label(layout.Title, LocalizationServ.menu.TITLE, _worldTitle);
        if (Gui.Button(layout.Button(0), captions[0], _worldButton)) Close();
        else if (Gui.Button(layout.Button(1), captions[1], _worldButton)) Event_LoadBackSceneButtonPressd?.Invoke();
        else if (Gui.Button(layout.Button(2), captions[2], _worldButton)) Quit(quitsItself);
        CloseOnEscape();
    }

    private void Quit(bool quitsItself)
    {
        if (Event_QuitPressd is { } quit)
        {
            quit();
            return;
        }
        if (!quitsItself) return;
        // As closing the window: the host saves the settings on its way out.
        Log.Info("Menu: Quit chosen.");
        AppInfo.Quit();
    }

    // The largest size, up to the wanted one, at which every caption stands on one line of its button.
    private static int FittedFont(string[] captions, int wanted, float width, float height)
    {
        var size = Math.Max(1, Math.Min(wanted, (int)height));
        while (size > 9)
        {
            var fits = true;
            foreach (var c in captions) fits &= FontMetrics.Default.Width(c, size) <= width;
            if (fits) break;
            size--;
        }
        return size;
    }

    private void Close()
    {
        escPressd = false;
        Event_MainManuClosed?.Invoke();
    }

    // Escape closes the menu a tenth of a second after its press.
    private void CloseOnEscape()
    {
        if (Controls.KeyPressed(Key.Escape))
        {
            escPressd = true;
            escPressdTime = GameClock.Now;
        }
        if (escPressd && GameClock.Now - escPressdTime > EscDelay) Close();
    }

    /// <summary>True once, more than 0.1 s after the last Escape press; call it every frame.</summary>
    public bool SafeEscPressd()
    {
        if (Controls.KeyPressed(Key.Escape))
        {
            safeEscPressd = true;
            safeEscPressdTime = GameClock.Now;
        }
        if (!safeEscPressd || GameClock.Now - safeEscPressdTime <= EscDelay) return false;
        safeEscPressd = false;
        return true;
    }
}
