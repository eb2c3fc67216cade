namespace Engine.Gui;

public enum GuiEventType
{
    PointerDown,
    PointerUp,
    Drag,
    Scroll,
    KeyDown,
    /// <summary>The last pass of every frame: the one in which controls draw.</summary>
    Repaint,
}
