namespace Game.Scenes;

using Game.Explorer;
using Game.Screens;

/// <summary>
/// Runs the story scenes' walker once a frame, as the labyrinth's manager does, and on a desktop lets the mouse
/// go while the Escape menu is open, so that its buttons can be clicked, then captures it again.
/// </summary>
public sealed class StoryWalkOwner : Component
{
    public CaracterMove? walker;
    public DROPABLE_MainMenu? menu;
    private bool menuWasOpen;

    protected override void OnFrame()
    {
        if (walker is null) return;
        var open = menu is { enCurentGUI: DROPABLE_MainMenu.EnCurentGUI.MAIN_MENU_OPENED };
        // A phone's walker keeps going under the menu; a desktop's needs the mouse for it.
        if (open != menuWasOpen && walker.platform == 1)
        {
            if (open)
            {
                walker.disactivateMove();
                MouseCursor.Release();
            }
            else
            {
                MouseCursor.Capture();
                walker.activateMove();
            }
        }
        menuWasOpen = open;
        walker.MyUpdate();
    }
}
