namespace Engine.Physics;

/// <summary>A contact change waiting to be told to both objects.</summary>
internal readonly record struct ContactEvent(ContactPair Pair, bool Began);
