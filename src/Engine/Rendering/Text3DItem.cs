namespace Engine.Rendering;

using System.Numerics;

/// <summary>
/// Text to draw this frame at a world point, turned to face the camera. <see cref="Height"/> is the
/// font size in world units; <see cref="Alignment"/> says which point of the text block sits there.
/// A share above 0 is the most of the view's width or height the block may cover: nearer, it is drawn smaller.
/// A <see cref="Plate"/> that is not wholly clear is drawn behind the block, <see cref="PlateMarginX"/> and
/// <see cref="PlateMarginY"/> of the height wider on each side, so the text reads on any ground.
/// </summary>
public readonly record struct Text3DItem(string Text, Vector3 Position, float Height, Color Color, TextAnchor Alignment, SceneObjectRef Source,
    float MaxWidthShare = 0f, float MaxHeightShare = 0f, Color Plate = default)
{
    public const float PlateMarginX = 0.3f;
    public const float PlateMarginY = 0.12f;
}
