namespace Engine.Physics;

using System.Numerics;

/// <summary>Sizes that keep Jitter's shapes valid.</summary>
internal static class ShapeLimits
{
    /// <summary>Jitter refuses shapes of zero size; a flattened object keeps a sliver.</summary>
    public const float MinExtent = 1e-4f;

    public static float Largest(Vector3 scale) => MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
}
