/*
 * Draws the name-entry screen in immediate mode and stores the confirmed name. The owner calls
 * OnGUIMy in each GUI pass until it returns true; by then GlobalLevelVars holds and has stored the
 * name, and EnterNameBase carries the flag for the player controller. Pixel sizes come from Size,
 * run by whichever comes first, the component's start or the first pass.
 */
namespace Game.Chat;

using Engine.Gui;
using Game.Gui;
using Game.Gui.ScreenPersantage_v1f1;
using Game.Localisation;

/// <summary>The name-entry screen the world scene shows first: a name field above a Play button.</summary>
public sealed class GUIEnterName2 : Component
{
    private static GUIEnterName2? instance;

    public string playerName = "Alex";
    public bool wasEntaredName;
    private bool wasInited;
    private int vertOffset;
    private int generallWidth;
    private int textFieldHeight;
    private int buttonHeight;
    private bool sized;

    public static GUIEnterName2 Instance
    {
        get
        {
            // A destroyed component leaves a non-null reference behind, so removal and destruction
            // are checked as well as null.
            if (instance is null || instance.IsRemoved || instance.SceneObject.IsDestroyed)
            {
                instance = new SceneObject("GUIEnterName2_singletone").Add<GUIEnterName2>();
            }
            return instance;
        }
    }

    internal static void ResetForNewRun() => instance = null;

    protected override void OnStarted()
    {
        // A component added without going through Instance takes over here as the shared one.
        instance = this;
        Size();
    }

    private void Size()
    {
        vertOffset = ScreenPersentage.PersentToPX(5);
        generallWidth = ScreenPersentage.PersentToPX(70);
        textFieldHeight = ScreenPersentage.PersentToPX(11);
        buttonHeight = ScreenPersentage.PersentToPX(15);
        sized = true;
    }

    /// <summary>Draws the screen; true in the pass in which the name was confirmed.</summary>
    public bool OnGUIMy()
    {
        // Called by its owner's pass, possibly before this component's own start has run.
        if (!sized) Size();
        ScreenPersentage.AdaptFontSize();
        if (!wasInited)
        {
            // Loaded in the first pass only, or each pass would overwrite what is being typed.
            // With nothing stored, the field keeps its initial text.
            wasInited = true;
            var stored = GlobalLevelVars.LoadPlayerName();
            if (stored != "") playerName = stored;
        }
        var w = Display.Width;
        var h = Display.Height;
        Gui.Box(new Rect(0, 0, w, h), "");
        var result = false;
        // A name needs one letter or digit: until then Play is dimmed and does nothing, and a hint says why.
        var named = playerName.Length > 0;
        var e = Gui.CurrentEvent;
        // Read before the text field is drawn, so the field can't consume the key first.
        var enter = e.Type == GuiEventType.KeyDown && e.Key == Key.Enter && !e.Used;
        // Laid out upwards from the bottom edge. With h 1000, offset 50, button 150 and field 110,
        // the button's top is at 800 and the field's at 640.
        var button = new Rect(w / 2 - generallWidth / 2, h - vertOffset - buttonHeight, generallWidth, buttonHeight);
        var tint = Gui.Tint;
        if (!named) Gui.Tint = tint * new Color(1f, 1f, 1f, 0.45f);
        var pressed = ZeltoGUIStatic.ButtonShowStates(button, LocalizationServ.common.PLAY, TextAnchor.MiddleCenter, false) == ZeltoGUIStatic.EnButtonState.UP_ON_DOWN_RECT;
        Gui.Tint = tint;
        if (named && (pressed || enter))
        {
            // Marks the key as handled so that controls drawn later in the pass don't act on it
            // too.
            if (enter) e.Use();
            EnterNameBase.Instance().NameWasEntered = true;
            wasEntaredName = true;
            // The setter also writes the name to the stored settings.
            GlobalLevelVars.Name = playerName;
            result = true;
        }
        var field = new Rect(w / 2 - generallWidth / 2, h - vertOffset - buttonHeight - vertOffset - textFieldHeight, generallWidth, textFieldHeight);
        if (!named)
        {
            var hint = LocalizationServ.common.NAME_NEEDED;
            var height = Gui.Skin.Label.CalcHeight(hint, generallWidth);
            Gui.Label(new Rect(field.X, field.Y - vertOffset - height, generallWidth, height), hint);
        }
        // Filtered after every pass, so "a b!" becomes "ab" and "!!" becomes empty, which dims
        // Play in the next pass. Since the field comes after the confirmation, the name confirmed
        // is the one held when the pass began.
        playerName = GlobalLevelVars.LettersAndDigits(Gui.TextField(field, playerName));
        return result;
    }
}
