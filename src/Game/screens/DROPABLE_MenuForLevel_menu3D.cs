namespace Game.Screens;

using Game.App;
using Game.Gui;
using Game.Gui.ScreenPersantage_v1f1;
using Game.Labyrinth;
using Game.World;

/// <summary>The level map's screen: its camera buttons while the menu is closed, the Escape menu otherwise.</summary>
public sealed class DROPABLE_MenuForLevel_menu3D : Component
{
    public enum EnCurentGUI
    {
        MAIN_MENU = 0,
        CONTROLLS = 1,
    }

    public string scenePreviousToLoad = "menu3D";
    public EnCurentGUI enCurentGUI = EnCurentGUI.CONTROLLS;
    public MainMenu mainMenu = new();

    protected override void OnStarted()
    {
        mainMenu.backScene = scenePreviousToLoad;
        mainMenu.Event_LoadBackSceneButtonPressd += () => SceneLoader.LoadScene(scenePreviousToLoad);
        mainMenu.Event_MainManuClosed += () => enCurentGUI = EnCurentGUI.CONTROLLS;
    }

    protected override void OnFrame()
    {
        if (mainMenu.SafeEscPressd() && enCurentGUI != EnCurentGUI.MAIN_MENU) enCurentGUI = EnCurentGUI.MAIN_MENU;
    }

    protected override void OnGuiPass()
    {
        MySkin.Instance.Apply();
        ScreenPersentage.AdaptFontSize();
        // Without a camera controller nothing is drawn in this state, but Escape still opens the
        // menu.
        if (enCurentGUI == EnCurentGUI.CONTROLLS) CameraControll.getI()?.OnGUI_My();
        else mainMenu.OnGUI_My();
    }
}
