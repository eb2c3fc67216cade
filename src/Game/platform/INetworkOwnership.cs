namespace Game.Platform;

/// <summary>
/// Whether a copy of a networked object belongs to this client. Components of the player object
/// that act differently on the local player and on remote copies ask it, usually the object's view.
/// </summary>
public interface INetworkOwnership
{
    /// <summary>True on the copy of the client that spawned the object.</summary>
    bool IsMine { get; }
}
