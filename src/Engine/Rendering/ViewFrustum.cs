namespace Engine.Rendering;

using System.Numerics;

/// <summary>The six planes bounding what a camera sees, in world space, for skipping items out of view.</summary>
internal readonly struct ViewFrustum
{
    private readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    public ViewFrustum(in CameraItem camera)
    {
        // World to OpenGL view space (the camera looks down −z there), as a column-vector matrix like the projection.
        var view = Matrix4x4.CreateTranslation(-camera.Position)
            * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(camera.Rotation))
            * Matrix4x4.CreateScale(1, 1, -1);
        var m = camera.Projection * Matrix4x4.Transpose(view);
        var r0 = new Vector4(m.M11, m.M12, m.M13, m.M14);
        var r1 = new Vector4(m.M21, m.M22, m.M23, m.M24);
        var r2 = new Vector4(m.M31, m.M32, m.M33, m.M34);
        var r3 = new Vector4(m.M41, m.M42, m.M43, m.M44);
        // A point is inside when every plane gives it a non-negative value (clip-space −w ≤ x, y, z ≤ w).
        _left = r3 + r0;
        _right = r3 - r0;
        _bottom = r3 + r1;
        _top = r3 - r1;
        _near = r3 + r2;
        _far = r3 - r2;
    }

    /// <summary>False only when the box of <paramref name="local"/> bounds under <paramref name="world"/> (row vectors) is wholly outside.</summary>
    public bool MayContain(in MeshBounds local, in Matrix4x4 world)
    {
        var centre = Vector3.Transform(local.Center, world);
        var e = local.Size * 0.5f;
        // The world box around the turned local box: each world axis gathers the local extents it is made of.
        var extents = new Vector3(
            MathF.Abs(world.M11) * e.X + MathF.Abs(world.M21) * e.Y + MathF.Abs(world.M31) * e.Z,
            MathF.Abs(world.M12) * e.X + MathF.Abs(world.M22) * e.Y + MathF.Abs(world.M32) * e.Z,
            MathF.Abs(world.M13) * e.X + MathF.Abs(world.M23) * e.Y + MathF.Abs(world.M33) * e.Z);
        return Inside(_left, centre, extents) && Inside(_right, centre, extents) && Inside(_bottom, centre, extents)
            && Inside(_top, centre, extents) && Inside(_near, centre, extents) && Inside(_far, centre, extents);
    }

    /// <summary>False only when the sphere is wholly outside.</summary>
    public bool MayContain(Vector3 centre, float radius) =>
        Inside(_left, centre, radius) && Inside(_right, centre, radius) && Inside(_bottom, centre, radius)
        && Inside(_top, centre, radius) && Inside(_near, centre, radius) && Inside(_far, centre, radius);

    // The planes are not normalised: the radius is scaled by the normal's length instead.
    private static bool Inside(Vector4 plane, Vector3 centre, float radius)
    {
        var n = new Vector3(plane.X, plane.Y, plane.Z);
        return Vector3.Dot(n, centre) + plane.W >= -radius * n.Length();
    }

    private static bool Inside(Vector4 plane, Vector3 centre, Vector3 extents)
    {
        var n = new Vector3(plane.X, plane.Y, plane.Z);
        return Vector3.Dot(n, centre) + plane.W >= -Vector3.Dot(Vector3.Abs(n), extents);
    }
}
