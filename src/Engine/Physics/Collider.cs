namespace Engine.Physics;

using Engine.Core;

/// <summary>
/// The shape of an object for contacts and pointer picks. A trigger reports entries and exits to
/// the components of both objects and pushes nothing.
/// </summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}
