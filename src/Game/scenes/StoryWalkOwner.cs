namespace Game.Scenes;

using Game.Explorer;
using Game.Screens;
using Game.Story;

/// <summary>
/// Runs the story scenes' walker once a frame, as the labyrinth's manager does, and on a desktop lets the mouse
/// go while the Escape menu is open, so that its buttons can be clicked, then captures it again. Where a legend is
/// read (<see cref="dragToLook"/>) the mouse stays free instead, so the legend can be pointed at: the view turns while
/// the mouse is dragged off it, and a press on the legend, mouse or finger, is the legend's.
/// </summary>
public sealed class StoryWalkOwner : Component
{
    public CaracterMove? walker;
    public DROPABLE_MainMenu? menu;
    public bool dragToLook;
    private bool menuWasOpen;
    private bool gated;

    protected override void OnFrame()
    {
        if (walker is null) return;
        if (dragToLook && !gated)
        {
            gated = true;
            walker.mouseLooks = () => Controls.MouseHeld(0) && !LegendPanel.Holds(0);
            walker.fingerTaken = LegendPanel.Holds;
            if (walker.platform == 1) MouseCursor.Release();
        }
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
                if (!dragToLook) MouseCursor.Capture();
                walker.activateMove();
            }
        }
        menuWasOpen = open;
        walker.MyUpdate();
    }
}
