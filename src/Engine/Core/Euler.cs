namespace Engine.Core;

using System.Numerics;

/// <summary>
/// Euler angles in degrees, applied about z first, then x, then y (each about the fixed world axes),
/// in a left-handed frame: +x right, +y up, +z forward. Angles read back lie in [0, 360).
/// </summary>
public static class Euler
{
    private const float DegToRad = MathF.PI / 180f;
    private const float RadToDeg = 180f / MathF.PI;

    public static Quaternion ToQuaternion(Vector3 degrees) => ToQuaternion(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion ToQuaternion(float x, float y, float z)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * DegToRad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * DegToRad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * DegToRad);
        return qy * qx * qz;
    }

    public static Vector3 FromQuaternion(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Elements of the rotation matrix (column vectors) that the z-x-y order needs.
        var m02 = 2f * (q.X * q.Z + q.W * q.Y);
        var m12 = 2f * (q.Y * q.Z - q.W * q.X);
        var m22 = 1f - 2f * (q.X * q.X + q.Y * q.Y);
        var m10 = 2f * (q.X * q.Y + q.W * q.Z);
        var m00 = 1f - 2f * (q.Y * q.Y + q.Z * q.Z);
        var m20 = 2f * (q.X * q.Z - q.W * q.Y);
        // Asin loses precision near straight up or down; atan2 of sine and cosine does not.
        var cosX = MathF.Sqrt(m02 * m02 + m22 * m22);
        var x = MathF.Atan2(-m12, cosX);
        // Looking straight up or down, y and z turn about the same axis: put it all in y.
        var y = cosX > 1e-6f ? MathF.Atan2(m02, m22) : MathF.Atan2(-m20, m00);
        // z from what is left once y and x are undone, so an imprecise y near the pole is made up for.
        var (sy, cy) = MathF.SinCos(y);
        var (sx, cx) = MathF.SinCos(x);
        var z = MathF.Atan2(cx * m10 + sx * (sy * m00 + cy * m20), cy * m00 - sy * m20);
        return new Vector3(Wrap(x * RadToDeg), Wrap(y * RadToDeg), Wrap(z * RadToDeg));
    }

    /// <summary>An angle in degrees brought into [0, 360).</summary>
    public static float Wrap(float degrees)
    {
        var a = degrees % 360f;
        if (a < 0f) a += 360f;
        // -0.00001 % 360 + 360 rounds to 360 in single precision.
        // Adding zero turns -0 into 0, which would otherwise be written "-0".
        return a >= 360f ? 0f : a + 0f;
    }
}
