namespace Engine.Rendering;

/// <summary>One item of a frame in a camera's drawing order, with its depth along the camera's view.</summary>
public readonly record struct DrawEntry(DrawItemKind Kind, int Index, float Depth);
