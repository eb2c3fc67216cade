namespace Engine.Rendering;

using System.Numerics;

/// <summary>A camera that draws this frame, in drawing order.</summary>
public readonly record struct CameraItem(
    Vector3 Position,
    Quaternion Rotation,
    float FieldOfView,
    float Near,
    float Far,
    Matrix4x4 Projection,
    Color Background,
    bool ClearToBackground,
    string Name);
