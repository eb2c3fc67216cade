/*
 * Selects what an OverlayItem draws.
 */
namespace Engine.Rendering;

public enum OverlayKind
{
    FilledRect,
    Texture,
    /// <summary>
    /// RenderFrame.Texts skips these when their Text is null.
    /// </summary>
    Text,
}
