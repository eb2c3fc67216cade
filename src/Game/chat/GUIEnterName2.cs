namespace Game.Chat;

using Engine.Gui;
using Engine.Rendering;
using Game.Gui;
using Game.Gui.ScreenPersantage_v1f1;
using Game.Localisation;

/// <summary>
/// The name-entry screen the world scene shows first: a name field above a Play button. The field has the keyboard
/// from the start; the name it shows at first (the stored one, or the default) is selected, so the first character
/// typed replaces it. What a name may not hold is refused visibly: the field shakes and a hint says why.
/// </summary>
public sealed class GUIEnterName2 : Component
{
    public const string FieldControlName = "PlayerNameField";
    private const float RefusalSeconds = 2f;
    private const float ShakeSeconds = 0.4f;

    private static GUIEnterName2? instance;

    public string playerName = "Alex";
    public bool wasEntaredName;
    private bool wasInited;
    private int vertOffset;
    private int generallWidth;
    private int textFieldHeight;
    private int buttonHeight;
    private bool sized;
    private bool prefilledSelected = true;
    private string refusal = "";
    private float refusedAt = float.NegativeInfinity;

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

    /// <summary>The hint of the last refusal while it shows, or "".</summary>
    public string Refusal => GameClock.Now - refusedAt < RefusalSeconds ? refusal : "";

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
            wasInited = true;
            var stored = GlobalLevelVars.LoadPlayerName();
            if (stored != "") playerName = stored;
        }
        var w = Display.Width;
        var h = Display.Height;
        Gui.Box(new Rect(0, 0, w, h), "");
        var result = false;
        // A name needs one letter or digit: until then Play is dimmed and does nothing, and a hint says why.
        var named = GlobalLevelVars.HasLetterOrDigit(playerName);
        var e = Gui.CurrentEvent;
        var enter = e.Type == GuiEventType.KeyDown && e.Key == Key.Enter && !e.Used;
        var button = new Rect(w / 2 - generallWidth / 2, h - vertOffset - buttonHeight, generallWidth, buttonHeight);
        var tint = Gui.Tint;
        if (!named) Gui.Tint = tint * new Color(1f, 1f, 1f, 0.45f);
        var pressed = ZeltoGUIStatic.ButtonShowStates(button, LocalizationServ.common.PLAY, TextAnchor.MiddleCenter, false) == ZeltoGUIStatic.EnButtonState.UP_ON_DOWN_RECT;
        Gui.Tint = tint;
        if (named && (pressed || enter))
        {
            if (enter) e.Use();
            EnterNameBase.Instance().NameWasEntered = true;
            wasEntaredName = true;
            GlobalLevelVars.Name = playerName;
            result = true;
        }
        var field = new Rect(w / 2 - generallWidth / 2, h - vertOffset - buttonHeight - vertOffset - textFieldHeight, generallWidth, textFieldHeight);
        var hint = Refusal.Length > 0 ? Refusal : named ? "" : LocalizationServ.common.NAME_NEEDED;
        if (hint.Length > 0)
        {
            var height = Gui.Skin.Label.CalcHeight(hint, generallWidth);
            Gui.Label(new Rect(field.X, field.Y - vertOffset - height, generallWidth, height), hint);
        }
        TakeSelection(e, field);
        // A refusal shakes the field sideways for a moment and tints it red.
        var since = GameClock.Now - refusedAt;
        var shaking = since < ShakeSeconds;
        var shown = shaking ? field with { X = field.X + MathF.Sin(since * 60f) * (1f - since / ShakeSeconds) * vertOffset * 0.5f } : field;
        if (shaking) Gui.Tint = tint * new Color(1f, 0.55f, 0.55f, 1f);
        Gui.SetNextControlName(FieldControlName);
        Gui.FocusControl(FieldControlName);
        var typed = Gui.TextField(shown, playerName);
        Gui.Tint = tint;
        if (prefilledSelected && playerName.Length > 0) DrawSelection(shown);
        if (!ReferenceEquals(typed, playerName)) Accept(typed);
        // The world's controls follow in the same draw order: none of them may inherit the field's keyboard.
        if (result) Gui.FocusControl(null);
        return result;
    }

    // The name shown at first is selected: a typed character or a deletion replaces it, a caret move or a click keeps it.
    private void TakeSelection(GuiEvent e, Rect field)
    {
        if (!prefilledSelected || e.Used) return;
        if (e.Type == GuiEventType.PointerDown && field.Contains(e.PointerPosition))
        {
            prefilledSelected = false;
            return;
        }
        if (e.Type != GuiEventType.KeyDown) return;
        if (e.Character != '\0' && !char.IsControl(e.Character))
        {
            prefilledSelected = false;
            playerName = "";
        }
        else if (e.Key is Key.Backspace or Key.Delete)
        {
            prefilledSelected = false;
            playerName = "";
            e.Use();
        }
        else if (e.Key is Key.Left or Key.Right or Key.Home or Key.End)
        {
            prefilledSelected = false;
        }
    }

    private void DrawSelection(Rect field)
    {
        var style = Gui.Skin.TextField;
        var inner = style.Padding.Remove(field);
        var width = MathF.Min(inner.Width, FontMetrics.Default.Width(playerName, style.EffectiveFontSize));
        var x = style.Alignment is TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter ? inner.X + (inner.Width - width) / 2f : inner.X;
        Gui.DrawRect(new Rect(x, inner.Y, width, inner.Height), new Color(0.35f, 0.6f, 1f, 0.35f));
    }

    // Takes what the field made of a key, keeping only what a name may hold and refusing the rest with a hint.
    private void Accept(string typed)
    {
        var kept = GlobalLevelVars.NameCharacters(typed, out var refused, out var unshowable);
        if (GlobalLevelVars.NameLength(kept) > GlobalLevelVars.MaxNameLength)
        {
            Refuse(LocalizationServ.common.NAME_TOO_LONG);
            return;
        }
        if (refused) Refuse(LocalizationServ.common.NAME_CHARACTER_REFUSED);
        else if (unshowable) Refuse(LocalizationServ.common.CANNOT_BE_SHOWN);
        playerName = kept;
    }

    private void Refuse(string why)
    {
        refusal = why;
        refusedAt = GameClock.Now;
    }
}
