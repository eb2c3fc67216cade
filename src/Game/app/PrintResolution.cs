namespace Game.App;

using Engine.Gui;

/// <summary>The screen's size in pixels, small in the top-left corner.</summary>
public sealed class PrintResolution : Component
{
    protected override void OnGuiPass()
    {
        // The size goes back after the label: the skin it is set on may be drawn with by other screens.
        var label = Gui.Skin.Label;
        var size = label.FontSize;
        label.FontSize = 12;
        Gui.Label(new Rect(0, 0, 500, 100), "Screen.width:" + Display.Width + "\nScreen.height:" + Display.Height);
        label.FontSize = size;
    }
}
