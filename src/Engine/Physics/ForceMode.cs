namespace Engine.Physics;

/// <summary>How <see cref="RigidBody.AddForce"/> reads its vector. Everything added is applied at the next physics step.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons acting for the whole next step: the velocity changes by force × step / mass.</summary>
    Force,

    /// <summary>Like <see cref="Force"/>, ignoring mass.</summary>
    Acceleration,

    /// <summary>A change of momentum at once: the velocity changes by impulse / mass.</summary>
    Impulse,

    /// <summary>A change of velocity at once, ignoring mass.</summary>
    VelocityChange,
}
