namespace Engine.Physics;

using System.Numerics;

/// <summary>A half-line from <see cref="Origin"/> along <see cref="Direction"/> (of length 1 when made by the engine).</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
