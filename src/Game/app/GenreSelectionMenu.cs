namespace Game.App;

using Engine.Gui;
using Game.Gui;
using Game.Gui.ScreenPersantage_v1f1;
using Game.World;

/// <summary>
/// Escape in the gender selection: a small menu over the scene with "Continue" and "Quit", closed again by Escape.
/// While it is open the characters cannot be chosen.
/// </summary>
public sealed class GenreSelectionMenu : Component
{
    private readonly List<CP_PA_W_SelectedByMouse> _figures = new();
    private GuiStyle? _button;
    private GuiStyle? _title;

    public bool IsOpen { get; private set; }

    /// <summary>The buttons as last drawn, for tests.</summary>
    public Rect ContinueRect { get; private set; }
    public Rect QuitRect { get; private set; }
    public Rect PanelRect { get; private set; }

    public static string ContinueText => TextPanel.Pick("Continue", "Продолжить");
    public static string QuitText => TextPanel.Pick("Quit", "Выйти");
    public static string TitleText => TextPanel.Pick("Menu", "Меню");

    protected override void OnFrame()
    {
        if (Controls.KeyPressed(Key.Escape)) SetOpen(!IsOpen);
    }

    public void SetOpen(bool open)
    {
        IsOpen = open;
        _figures.Clear();
        // Searched afresh on each call, so that figures added or removed since the last one are
        // accounted for.
        _figures.AddRange(SceneObject.FindComponents<CP_PA_W_SelectedByMouse>(includeInactive: true));
        foreach (var f in _figures) f.Enabled = !open;
    }

    protected override void OnGuiPass()
    {
        if (!IsOpen) return;
        MySkin.Instance.Apply();
        ScreenPersentage.AdaptFontSize();
        var w = Display.Width;
        var h = Display.Height;
        var gap = ScreenPersentage.PersentToPX(3);
        var buttonHeight = ScreenPersentage.PersentToPX(15);
        // The cap leaves a gap on both sides of the panel: with width 300 and gap 10, buttons get
        // at most 260 and the panel 280.
        var buttonWidth = Math.Min(ScreenPersentage.PersentToPX(60), w - 4 * gap);
        var titleHeight = ScreenPersentage.PersentToPX(10);
        var panelWidth = buttonWidth + 2 * gap;
        // The four gaps lie above the title, below it, between the buttons and under the last one.
        var panelHeight = titleHeight + 2 * buttonHeight + 4 * gap;
        PanelRect = new Rect((w - panelWidth) / 2, (h - panelHeight) / 2, panelWidth, panelHeight);
        Engine.Gui.Gui.DrawRect(new Rect(0, 0, w, h), new Color(0f, 0f, 0f, 0.35f));
        Engine.Gui.Gui.Box(PanelRect, "");
        // The menu's own styles, centred whatever the skin says.
        _button ??= Engine.Gui.Gui.Skin.Button.Clone();
        _button.Alignment = TextAnchor.MiddleCenter;
        // The clone is made once, so a later change of the skin's font size reaches it only
        // through this copy.
        _button.FontSize = Engine.Gui.Gui.Skin.Button.FontSize;
        _title ??= Engine.Gui.Gui.Skin.Label.Clone();
        _title.Alignment = TextAnchor.MiddleCenter;
        _title.FontSize = Engine.Gui.Gui.Skin.Label.FontSize;
        Engine.Gui.Gui.Label(new Rect(PanelRect.X + gap, PanelRect.Y + gap, buttonWidth, titleHeight), TitleText, _title);
        ContinueRect = new Rect(PanelRect.X + gap, PanelRect.Y + 2 * gap + titleHeight, buttonWidth, buttonHeight);
        QuitRect = ContinueRect with { Y = ContinueRect.Y + buttonHeight + gap };
        if (Engine.Gui.Gui.Button(ContinueRect, ContinueText, _button)) SetOpen(false);
        if (Engine.Gui.Gui.Button(QuitRect, QuitText, _button))
        {
            Log.Info("Gender selection: Quit chosen in the menu.");
            AppInfo.Quit();
        }
    }
}
