/*
 * Adds its rectangle to the frame's overlay, filled with Color while Texture is null and otherwise
 * as the texture with Color passed along.
 */
namespace Engine.Ui;

using Engine.Rendering;

public sealed class UiImage : UiElement
{
    public Color Color { get; set; } = Color.White;
    public Texture? Texture { get; set; }

    internal override void Draw(RenderFrame frame) =>
        frame.Overlay.Add(Texture is null
            ? new OverlayItem(OverlayKind.FilledRect, ScreenRect, Color, Source: SceneObject.Name)
            : new OverlayItem(OverlayKind.Texture, ScreenRect, Color, Texture, Source: SceneObject.Name));
}
