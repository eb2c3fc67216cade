namespace Engine.Physics;

using Jitter2.LinearMath;

/// <summary>
/// A ray against one triangle's front face, edges and corners included. Jitter's own test lets rays
/// through exactly on shared edges and corners, which on a terrain grid are where casts often fall.
/// </summary>
internal static class TriangleRay
{
    private const double EdgeSlack = 1e-7;

    public static bool Hit(in JVector origin, in JVector direction, in JVector a, in JVector b, in JVector c, out float lambda, out JVector normal)
    {
        lambda = 0;
        normal = default;
        double e1x = b.X - a.X, e1y = b.Y - a.Y, e1z = b.Z - a.Z;
        double e2x = c.X - a.X, e2y = c.Y - a.Y, e2z = c.Z - a.Z;
        double nx = e1y * e2z - e1z * e2y, ny = e1z * e2x - e1x * e2z, nz = e1x * e2y - e1y * e2x;
        double dx = direction.X, dy = direction.Y, dz = direction.Z;
        var facing = dx * nx + dy * ny + dz * nz;
        // Only from the front, as Jitter does, and never along the plane.
        if (!(facing < 0)) return false;
        double px = dy * e2z - dz * e2y, py = dz * e2x - dx * e2z, pz = dx * e2y - dy * e2x;
        var det = e1x * px + e1y * py + e1z * pz;
        if (Math.Abs(det) < 1e-20) return false;
        var inv = 1.0 / det;
        double tx = origin.X - a.X, ty = origin.Y - a.Y, tz = origin.Z - a.Z;
        var u = (tx * px + ty * py + tz * pz) * inv;
        if (u < -EdgeSlack || u > 1 + EdgeSlack) return false;
        double qx = ty * e1z - tz * e1y, qy = tz * e1x - tx * e1z, qz = tx * e1y - ty * e1x;
        var v = (dx * qx + dy * qy + dz * qz) * inv;
        if (v < -EdgeSlack || u + v > 1 + EdgeSlack) return false;
        var t = (e2x * qx + e2y * qy + e2z * qz) * inv;
        if (t < 0) return false;
        var length = Math.Sqrt(nx * nx + ny * ny + nz * nz);
        lambda = (float)t;
        normal = new JVector((float)(nx / length), (float)(ny / length), (float)(nz / length));
        return true;
    }
}
