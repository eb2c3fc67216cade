namespace Game.Platform;

/// <summary>Finds the ownership of the networked object a component belongs to.</summary>
public static class NetworkOwnership
{
    /// <summary>The first <see cref="INetworkOwnership"/> component on the object or its parents, or null.</summary>
    public static INetworkOwnership? Of(Component component)
    {
        for (var t = component.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.Get<INetworkOwnership>() is { } found) return found;
        }
        return null;
    }

    /// <summary>True only when an ownership is known and says this copy is the local one.</summary>
    public static bool IsMine(INetworkOwnership? ownership) => ownership is { IsMine: true };
}
