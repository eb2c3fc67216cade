namespace Engine.Rendering;

/// <summary>
/// Built-in shapes, all centred on their object: a 1 × 1 × 1 box, a sphere of diameter 1,
/// a capsule and a cylinder 1 wide and 2 tall, a plane of 10 × 10 lying in x and z.
/// </summary>
public enum ShapeKind
{
    Box,
    Sphere,
    Capsule,
    Cylinder,
    Plane,
}
