namespace Engine.Rendering;

using System.Numerics;

/// <summary>
/// Projection matrices in the convention cameras use: column vectors, view space looking down −z,
/// clip depth −1..1. <c>Mrc</c> is row r, column c (so M34 is the depth translation and M43 is −1).
/// </summary>
public static class Projection
{
    public static Matrix4x4 Perspective(float verticalFovDegrees, float aspect, float near, float far)
    {
        var c = 1f / MathF.Tan(verticalFovDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            c / aspect, 0, 0, 0,
            0, c, 0, 0,
            0, 0, -(far + near) / (far - near), -2f * far * near / (far - near),
            0, 0, -1, 0);
    }
}
