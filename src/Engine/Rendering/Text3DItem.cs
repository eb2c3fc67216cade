namespace Engine.Rendering;

using System.Numerics;

/// <summary>
/// Text to draw this frame at a world point, turned to face the camera. <see cref="Height"/> is the
/// font size in world units; <see cref="Alignment"/> says which point of the text block sits there.
/// A share above 0 is the most of the view's width or height the block may cover: nearer, it is drawn smaller.
/// </summary>
public readonly record struct Text3DItem(string Text, Vector3 Position, float Height, Color Color, TextAnchor Alignment, SceneObjectRef Source,
    float MaxWidthShare = 0f, float MaxHeightShare = 0f);
