/*
 * Quits the application in the frame Escape is pressed.
 */
namespace Game.App;

public sealed class ExitGame : Component
{
    protected override void OnFrame()
    {
        if (Controls.KeyPressed(Key.Escape)) AppInfo.Quit();
    }
}
