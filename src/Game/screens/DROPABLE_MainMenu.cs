namespace Game.Screens;

using Game.App;
using Game.Gui;
using Game.Gui.ScreenPersantage_v1f1;
using Game.World;

/// <summary>An older 3D scene's Escape menu: nothing on screen until Escape opens the menu, whose Back ("&lt;&lt;") leaves the scene.</summary>
public sealed class DROPABLE_MainMenu : Component
{
    public enum EnCurentGUI
    {
        MAIN_MENU_CLOSED = 0,
        MAIN_MENU_OPENED = 1,
    }

    public string scenePreviousToLoad = "menu3D";
    public EnCurentGUI enCurentGUI = EnCurentGUI.MAIN_MENU_CLOSED;
    public MainMenu mainMenu = new();

    protected override void OnStarted()
    {
        mainMenu.backScene = scenePreviousToLoad;
        mainMenu.Event_LoadBackSceneButtonPressd += () => SceneLoader.LoadScene(scenePreviousToLoad);
        mainMenu.Event_MainManuClosed += () => enCurentGUI = EnCurentGUI.MAIN_MENU_CLOSED;
    }

    protected override void OnFrame()
    {
        // The Escape check stands first so that it runs every frame, even while the menu is open.
        if (mainMenu.SafeEscPressd() && enCurentGUI != EnCurentGUI.MAIN_MENU_OPENED) enCurentGUI = EnCurentGUI.MAIN_MENU_OPENED;
    }

    protected override void OnGuiPass()
    {
        MySkin.Instance.Apply();
        ScreenPersentage.AdaptFontSize();
        if (enCurentGUI == EnCurentGUI.MAIN_MENU_OPENED) mainMenu.OnGUI_My();
    }
}
