/*
 * Prints the screen size at the top left, setting the skin's label font to 12.
 */
namespace Game.App;

using Engine.Gui;

public sealed class PrintResolution : Component
{
    protected override void OnGuiPass()
    {
        Gui.Skin.Label.FontSize = 12;
        Gui.Label(new Rect(0, 0, 500, 100), "Screen.width:" + Display.Width + "\nScreen.height:" + Display.Height);
    }
}
