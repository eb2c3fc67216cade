namespace Engine.Input;

using System.Numerics;

/// <summary>A finger as the host sees it: id and position in pixels from the top left.</summary>
public readonly record struct RawTouch(int FingerId, Vector2 Position);
