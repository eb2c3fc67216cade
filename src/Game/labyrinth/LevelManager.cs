namespace Game.Labyrinth;

using Game.Explorer;
using Game.Gui;
using Game.Gui.ScreenPersantage_v1f1;

/// <summary>Drives the labyrinth run every frame once its first frame has wired it: hints, walker, menu.</summary>
public sealed class LevelManager : Component
{
    public enum EnCurentState
    {
        INIT = 0,
        WAITING_FOR_ADD_FINISH = 1,
        ADD_FINISHED = 2,
    }

    public EnCurentState enCurentState = EnCurentState.INIT;

    protected override void OnFrame()
    {
        switch (enCurentState)
        {
            case EnCurentState.INIT:
                // Instance is null until GameManu has started, so the subscription waits for the
                // first frame. With no menu then, the run goes on without it.
                if (GameManu.Instance is { } menu) menu.EVENT_ReturnToMainMenu += OnReturnToMainMenu;
                enCurentState = EnCurentState.ADD_FINISHED;
                break;
            case EnCurentState.ADD_FINISHED:
                TutControlls.Instance?.MyUpdate();
                CaracterMove.Instance?.MyUpdate();
                GameManu.Instance?.MyUpdate();
                break;
        }
    }

    protected override void OnGuiPass()
    {
        MySkin.Instance.Apply();
        ScreenPersentage.AdaptFontSize();
        // The hints are drawn after the Escape menu and would lie over it.
        if (enCurentState == EnCurentState.ADD_FINISHED && GameManu.Instance is not { enGUICurentState: GameManu.EnGUICurentState.MENU_ON }) TutControlls.Instance?.MyOnGUI();
    }

    protected override void OnDestroyed()
    {
        // Takes the handler off while the menu still exists; a menu already gone needs nothing.
        if (GameManu.Instance is { } menu) menu.EVENT_ReturnToMainMenu -= OnReturnToMainMenu;
    }

    private static void OnReturnToMainMenu()
    {
    }
}
