namespace Engine.Rendering;

using System.Numerics;

/// <summary>A shape to draw this frame, with its local-to-world matrix (row vectors).</summary>
public readonly record struct ShapeItem(ShapeKind Kind, Matrix4x4 World, Color Color, SceneObjectRef Source);
