namespace Engine.Physics;

/// <summary>How a rigid body moves.</summary>
public enum MotionType
{
    /// <summary>Moved by gravity, forces and contacts.</summary>
    Dynamic,

    /// <summary>Moved only by code (its transform or its velocity); pushes dynamic bodies, is never pushed.</summary>
    Kinematic,

    /// <summary>Does not move unless code moves its transform.</summary>
    Static,
}
