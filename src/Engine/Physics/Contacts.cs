namespace Engine.Physics;

using Engine.Core;

/// <summary>Delivers contact and click events to every enabled component of an object.</summary>
public static class Contacts
{
    private enum Event
    {
        TriggerEntered,
        TriggerExited,
        CollisionEnded,
        Clicked,
    }

    public static void TriggerEntered(SceneObject target, Collider other) => Each(target, Event.TriggerEntered, other);

    public static void TriggerExited(SceneObject target, Collider other) => Each(target, Event.TriggerExited, other);

    public static void CollisionEnded(SceneObject target, Collider other) => Each(target, Event.CollisionEnded, other);

    /// <summary>The pointer clicked or touched the object.</summary>
    public static void Clicked(SceneObject target) => Each(target, Event.Clicked, null);

    // A switch rather than a closure per call: contacts are told every step, and must not allocate.
    private static void Each(SceneObject target, Event kind, Collider? other)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        var runtime = target.Runtime;
        var components = target.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsLive) continue;
            try
            {
                switch (kind)
                {
                    case Event.TriggerEntered: c.OnTriggerEntered(other!); break;
                    case Event.TriggerExited: c.OnTriggerExited(other!); break;
                    case Event.CollisionEnded: c.OnCollisionEnded(other!); break;
                    default: c.OnClicked(); break;
                }
            }
            catch (Exception e)
            {
                runtime.ReportException(c, e);
            }
        }
    }
}
