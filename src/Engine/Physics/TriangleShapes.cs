namespace Engine.Physics;

using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

/// <summary>Jitter triangle shapes from vertices in an object's local space, placed in its body's frame.</summary>
internal static class TriangleShapes
{
    public static void Build(ReadOnlySpan<Vector3> localVertices, ReadOnlySpan<int> indices, Vector3 center, in ShapeFrame frame, List<RigidBodyShape> into)
    {
        if (indices.Length < 3) return;
        var vertices = new JVector[localVertices.Length];
        for (var i = 0; i < vertices.Length; i++)
        {
            vertices[i] = (frame.Position + Vector3.Transform((localVertices[i] + center) * frame.Scale, frame.Rotation)).ToJitter();
        }
        var order = indices.ToArray();
        if (frame.Scale.X * frame.Scale.Y * frame.Scale.Z < 0)
        {
            // A mirroring scale turns the winding over; the faces must keep pointing out.
            for (var i = 0; i + 2 < order.Length; i += 3) (order[i + 1], order[i + 2]) = (order[i + 2], order[i + 1]);
        }
        var mesh = new TriangleMesh(vertices, order, true);
        into.AddRange(TriangleShape.CreateAllShapes(mesh));
    }
}
