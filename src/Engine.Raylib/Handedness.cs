namespace Engine.Raylib;

using System.Numerics;

/// <summary>
/// The engine world is left-handed (+z forward), raylib's right-handed: points and directions
/// cross over with z negated, and a row-vector matrix M becomes S·M·S with S = diag(1, 1, −1).
/// Results are raylib matrices (column vectors, element row r column c in Mrc).
/// </summary>
internal static class Handedness
{
    private static readonly Matrix4x4 S = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 ToRaylib(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>Raylib world to OpenGL view space for a camera at this engine pose.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        // The engine camera looks down its +z, OpenGL's down −z: the trailing S does that turn.
        var engineView = Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rotation)) * S;
        return Matrix4x4.Transpose(S * engineView);
    }

    /// <summary>A mesh's raylib-local vertices to raylib world, for an engine local-to-world matrix.</summary>
    public static Matrix4x4 Model(in Matrix4x4 meshBase, in Matrix4x4 world) => Matrix4x4.Transpose(meshBase * S * world * S);
}
