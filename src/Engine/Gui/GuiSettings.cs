namespace Engine.Gui;

using Engine.Rendering;

/// <summary>How a skin's text controls behave: selection clicks and the caret.</summary>
public sealed class GuiSettings
{
    public bool DoubleClickSelectsWord { get; set; } = true;
    public bool TripleClickSelectsLine { get; set; } = true;
    public Color CursorColor { get; set; } = Color.White;
    /// <summary>Caret blinks per second; 0 or less keeps it steady.</summary>
    public float CursorFlashSpeed { get; set; } = -1f;
    public Color SelectionColor { get; set; } = new(0.24f, 0.49f, 0.91f, 0.6f);
}
