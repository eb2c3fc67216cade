namespace Engine.Gui;

using Engine.Rendering;

/// <summary>How a style looks in one state: its background picture and text colour.</summary>
public sealed class GuiStyleState
{
    public Texture? Background { get; set; }
    public Color TextColor { get; set; } = Color.White;

    public GuiStyleState Clone() => new() { Background = Background, TextColor = TextColor };
}
