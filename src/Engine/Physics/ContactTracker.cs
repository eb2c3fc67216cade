namespace Engine.Physics;

using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

/// <summary>
/// Sees every real overlap through Jitter's narrow phase: trigger pairs are recorded and discarded
/// (nothing is pushed), solid ones recorded and passed to Jitter's own filter. After a step the pairs
/// are compared with the last step's to raise trigger entries and exits and collision ends.
/// </summary>
internal sealed class ContactTracker : INarrowPhaseFilter
{
    private readonly INarrowPhaseFilter? _inner;
    private readonly Dictionary<RigidBodyShape, Collider> _owners;
    private HashSet<ContactPair> _now = new();
    private HashSet<ContactPair> _before = new();
    private List<ContactEvent> _events = new();
    private List<ContactEvent> _delivering = new();
    private readonly List<ContactPair> _forgotten = new();

    public ContactTracker(INarrowPhaseFilter? inner, Dictionary<RigidBodyShape, Collider> owners)
    {
        _inner = inner;
        _owners = owners;
    }

    public int PairCount => _before.Count;

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (!_owners.TryGetValue(shapeA, out var a) || !_owners.TryGetValue(shapeB, out var b))
        {
            return _inner?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
        }
        if (a.IsTrigger || b.IsTrigger)
        {
            _now.Add(ContactPair.Of(a, b, trigger: true));
            return false;
        }
        var keep = _inner?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
        if (keep) _now.Add(ContactPair.Of(a, b, trigger: false));
        return keep;
    }

    /// <summary>Compares this step's pairs with the last step's and tells both sides of every change.</summary>
    public void EndStep()
    {
        foreach (var p in _before)
        {
            if (_now.Contains(p)) continue;
            // Jitter does not test pairs whose bodies are all asleep or static: they still touch.
            if (!p.A.Link!.JitterBody.IsActive && !p.B.Link!.JitterBody.IsActive)
            {
                _now.Add(p);
                continue;
            }
            _events.Add(new ContactEvent(p, Began: false));
        }
        foreach (var p in _now)
        {
            if (p.Trigger && !_before.Contains(p)) _events.Add(new ContactEvent(p, Began: true));
        }
        (_before, _now) = (_now, _before);
        _now.Clear();
        Deliver();
    }

    /// <summary>A collider left the world: its contacts end, and are told at the next delivery.</summary>
    public void Forget(Collider c)
    {
        _forgotten.Clear();
        foreach (var p in _before)
        {
            if (p.Involves(c)) _forgotten.Add(p);
        }
        foreach (var p in _forgotten)
        {
            _before.Remove(p);
            _events.Add(new ContactEvent(p, Began: false));
        }
        if (_now.Count > 0) _now.RemoveWhere(p => p.Involves(c));
    }

    /// <summary>Tells the waiting changes; callbacks may add more, which wait for the next delivery.</summary>
    public void Deliver()
    {
        if (_events.Count == 0) return;
        (_delivering, _events) = (_events, _delivering);
        foreach (var e in _delivering)
        {
            var (a, b) = (e.Pair.A, e.Pair.B);
            if (e.Pair.Trigger && e.Began)
            {
                Contacts.TriggerEntered(a.SceneObject, b);
                Contacts.TriggerEntered(b.SceneObject, a);
            }
            else if (e.Pair.Trigger)
            {
                Contacts.TriggerExited(a.SceneObject, b);
                Contacts.TriggerExited(b.SceneObject, a);
            }
            else
            {
                Contacts.CollisionEnded(a.SceneObject, b);
                Contacts.CollisionEnded(b.SceneObject, a);
            }
        }
        _delivering.Clear();
    }
}
