/*
 * Adds its text to the frame's overlay as one word-wrapped item, or nothing when the text is
 * empty.
 */
namespace Engine.Ui;

using Engine.Rendering;

public sealed class UiText : UiElement
{
    public string Text { get; set; } = "";
    public int FontSize { get; set; } = 20;
    public Color Color { get; set; } = Color.Black;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    internal override void Draw(RenderFrame frame)
    {
        if (Text.Length == 0) return;
        var scale = Canvas?.Scale ?? 1f;
        // Size 20 at scale 0.5 gives 10; at 0.01 it rounds to 0 and is raised to 1.
        frame.Overlay.Add(new OverlayItem(OverlayKind.Text, ScreenRect, Color, Text: Text,
            FontSize: Math.Max(1, (int)MathF.Round(FontSize * scale)), Alignment: Alignment, WordWrap: true, Source: SceneObject.Name));
    }
}
