namespace Game.World;

using Engine.Gui;
using Game.Chat;
using Game.Gui;
using Game.Gui.ScreenPersantage_v1f1;

/// <summary>
/// The Escape menu of the winged world (and the older 3D scenes): a "&lt;&lt;" button bottom left, closed again by
/// Escape. Both Escape tests act 0.1 s after the press, so a press that opens the menu cannot also close it.
/// </summary>
public sealed class MainMenu
{
    public const float EscDelay = 0.1f;

    public int buttonsHeight;
    public int buttonsOffsetVert;

    /// <summary>"&lt;&lt;" was clicked.</summary>
    public Empty? Event_LoadBackSceneButtonPressd;

    /// <summary>Escape closed the menu.</summary>
    public Empty? Event_MainManuClosed;

    public readonly ZeltoGUINoStatic zeltoGUI_mainMenu = new();

    public bool safeEscPressd;
    public float safeEscPressdTime;
    public bool escPressd;
    public float escPressdTime;

    /// <summary>Draws the menu; called in every GUI pass while it is shown.</summary>
    public void OnGUI_My()
    {
        MySkin.Instance.Apply();
        ScreenPersentage.AdaptFontSize();
        buttonsHeight = ScreenPersentage.PersentToPX(15);
        buttonsOffsetVert = ScreenPersentage.PersentToPX(2);
        var w = Display.Width;
        var h = Display.Height;

        zeltoGUI_mainMenu.BeginScrolView(new Rect(0, 0, w, h));
        zeltoGUI_mainMenu.scrollArea = new Vector2(0, buttonsHeight + buttonsOffsetVert);
        Gui.EndScrollView();

        if (Gui.Button(new Rect(0, h - buttonsHeight, buttonsHeight, buttonsHeight), "<<")) Event_LoadBackSceneButtonPressd?.Invoke();

        if (Controls.KeyPressed(Key.Escape))
        {
            escPressd = true;
            escPressdTime = GameClock.Now;
        }
        if (escPressd && GameClock.Now - escPressdTime > EscDelay)
        {
            escPressd = false;
            Event_MainManuClosed?.Invoke();
        }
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
