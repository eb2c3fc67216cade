namespace Engine.Physics;

using Engine.Core;

/// <summary>Delivers contact and click events to every enabled component of an object.</summary>
public static class Contacts
{
    public static void TriggerEntered(SceneObject target, Collider other) =>
        Each(target, c => c.OnTriggerEntered(other));

    public static void TriggerExited(SceneObject target, Collider other) =>
        Each(target, c => c.OnTriggerExited(other));

    public static void CollisionEnded(SceneObject target, Collider other) =>
        Each(target, c => c.OnCollisionEnded(other));

    /// <summary>The pointer clicked or touched the object.</summary>
    public static void Clicked(SceneObject target) => Each(target, static c => c.OnClicked());

    private static void Each(SceneObject target, Action<Component> call)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        var runtime = target.Runtime;
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsLive) runtime.Safely(c, call);
        }
    }
}
