namespace Game.Labyrinth;

/// <summary>
/// Where a camera of a given turn and field of view stands to see a set of world points inside a rectangle of the
/// screen, as near to them as it can: along each screen axis the points' view angles bound how far forward the camera
/// may come, and the nearer of the two bounds wins, the other axis then centred.
/// </summary>
public static class MapFraming
{
    /// <param name="usable">The part of the screen, in pixels from the top left, the points must fall in.</param>
    public static Vector3 Fit(IReadOnlyList<Vector3> points, Quaternion rotation, float fieldOfView, float width, float height, Rect usable)
    {
        if (points.Count == 0) return Vector3.Zero;
        var focal = 0.5f * height / MathF.Tan(fieldOfView * MathF.PI / 360f);
        // Tangents, in the camera's own frame (x right, y up, z ahead), of the usable rectangle's edges.
        var left = (usable.X - width / 2f) / focal;
        var right = (usable.XMax - width / 2f) / focal;
        var bottom = (height / 2f - usable.YMax) / focal;
        var top = (height / 2f - usable.Y) / focal;
        var inverse = Quaternion.Inverse(rotation);
        float xLo = float.MinValue, xHi = float.MaxValue, yLo = float.MinValue, yHi = float.MaxValue;
        foreach (var p in points)
        {
            var q = Vector3.Transform(p, inverse);
            xLo = MathF.Max(xLo, q.X - right * q.Z);
            xHi = MathF.Min(xHi, q.X - left * q.Z);
            yLo = MathF.Max(yLo, q.Y - top * q.Z);
            yHi = MathF.Min(yHi, q.Y - bottom * q.Z);
        }
        // A camera at depth s sees x with xLo + right·s <= camera x <= xHi + left·s; likewise for y.
        var s = MathF.Min((xHi - xLo) / (right - left), (yHi - yLo) / (top - bottom));
        var cx = (xLo + right * s + xHi + left * s) / 2f;
        var cy = (yLo + top * s + yHi + bottom * s) / 2f;
        return Vector3.Transform(new Vector3(cx, cy, s), rotation);
    }
}
