namespace Engine.Physics;

using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JitterBody = Jitter2.Dynamics.RigidBody;
using JitterMotion = Jitter2.Dynamics.MotionType;

/// <summary>
/// The runtime's physics, on Jitter2. Each fixed step: forces added since the last step become
/// velocity changes, transforms moved by code are pushed to their bodies, Jitter steps (in
/// <see cref="Substeps"/> substeps), moving bodies write their poses to their transforms, and
/// contact changes are told to the objects. At the start of a frame, pointer clicks on colliders
/// are found. Casts see the world as of the last step or the first cast of the frame, whichever is
/// later (<see cref="SyncTransforms"/> brings it up to date at once).
/// </summary>
public sealed class PhysicsWorld : IEngineSystem
{
    private readonly EngineRuntime _runtime;
    private readonly World _world;
    private readonly Dictionary<RigidBodyShape, Collider> _owners = new(ReferenceEqualityComparer.Instance);
    private readonly ContactTracker _contacts;
    private readonly PointerClicks _clicks;
    private readonly List<Collider> _colliders = new();
    private readonly List<RigidBody> _bodies = new();
    private readonly List<RigidBodyShape> _built = new();
    private readonly List<Transform> _moved = new(64);
    private readonly List<Collider> _contentColliders = new();
    private readonly DynamicTree.RayCastFilterPre _castPre;
    private readonly DynamicTree.RayCastFilterPost _castPost;
    private SceneObject? _castIgnore;
    private bool _castTriggers;
    private JVector _castOrigin;
    private JVector _castDirection;
    private float _castMax;
    private TriangleShape? _triangleShape;
    private float _triangleLambda;
    private JVector _triangleNormal;
    private long _syncedFrame = -1;
    private int _nextId;

    internal PhysicsWorld(EngineRuntime runtime)
    {
        _runtime = runtime;
        _world = new World { SubstepCount = Substeps, Gravity = new JVector(0, -9.81f, 0) };
        _contacts = new ContactTracker(_world.NarrowPhaseFilter, _owners);
        _world.NarrowPhaseFilter = _contacts;
        _clicks = new PointerClicks(runtime);
        _castPre = AcceptsProxy;
        _castPost = static r => r.Normal.LengthSquared() > 0f;
    }

    /// <summary>Jitter's substeps per fixed step: 0.02 s steps are solved as two of 0.01 s.</summary>
    public const int Substeps = 2;

    public Vector3 Gravity
    {
        get => _world.Gravity.ToNumerics();
        set
        {
            _world.Gravity = value.ToJitter();
            foreach (var rb in _bodies) rb.RefreshGravity(rb.JitterBody!);
        }
    }

    public int ColliderCount => _colliders.Count;
    public int BodyCount => _bodies.Count;

    /// <summary>Pairs of colliders touching after the last step.</summary>
    public int ContactCount => _contacts.PairCount;

    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/>, ignoring
    /// colliders the ray starts inside, triggers unless asked, and <paramref name="ignore"/> with its children.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity,
        SceneObject? ignore = null, bool includeTriggers = false)
    {
        hit = default;
        var length = direction.Length();
        if (!(length > 1e-12f) || !(maxDistance > 0f)) return false;
        var dir = direction / length;
        if (_syncedFrame != _runtime.Clock.FrameCount) SyncTransforms();
        _castIgnore = ignore;
        _castTriggers = includeTriggers;
        _castOrigin = origin.ToJitter();
        _castDirection = dir.ToJitter();
        _castMax = maxDistance;
        _triangleShape = null;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        var found = float.IsPositiveInfinity(maxDistance)
            ? _world.DynamicTree.RayCast(_castOrigin, _castDirection, _castPre, _castPost, out proxy, out normal, out lambda)
            : _world.DynamicTree.RayCast(_castOrigin, _castDirection, maxDistance, _castPre, _castPost, out proxy, out normal, out lambda);
        _castIgnore = null;
        if (_triangleShape is { } triangle && (!found || _triangleLambda < lambda))
        {
            found = true;
            proxy = triangle;
            normal = _triangleNormal;
            lambda = _triangleLambda;
        }
        _triangleShape = null;
        if (!found || proxy is not RigidBodyShape shape || !_owners.TryGetValue(shape, out var collider)) return false;
        hit = new RayHit(collider, origin + dir * lambda, Vector3.Normalize(normal.ToNumerics()), lambda);
        return true;
    }

    /// <summary>The first collider on the segment from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public bool Linecast(Vector3 from, Vector3 to, out RayHit hit, SceneObject? ignore = null, bool includeTriggers = false) =>
        Raycast(from, to - from, out hit, Vector3.Distance(from, to), ignore, includeTriggers);

    /// <summary>Pushes every transform moved by code since the last step to its body, and rebuilds resized shapes.</summary>
    public void SyncTransforms()
    {
        _syncedFrame = _runtime.Clock.FrameCount;
        // Only what was moved or reshaped since the last look: the scenery is never visited. Bodies first, as the
        // colliders under them are placed in their frames.
        var moved = _moved;
        _runtime.Profile?.Count("physics transforms moved", moved.Count);
        for (var i = 0; i < moved.Count; i++)
        {
            var t = moved[i];
            t.PhysicsQueued = false;
            _ = t.PoseVersion;
            var components = t.SceneObject.ComponentList;
            for (var k = 0; k < components.Count; k++)
            {
                if (components[k] is RigidBody { JitterBody: not null } rb) SyncBody(rb);
            }
        }
        for (var i = 0; i < moved.Count; i++)
        {
            var components = moved[i].SceneObject.ComponentList;
            for (var k = 0; k < components.Count; k++)
            {
                if (components[k] is Collider { Link: not null } c) SyncCollider(c);
            }
        }
        moved.Clear();
        for (var i = 0; i < _contentColliders.Count; i++)
        {
            var c = _contentColliders[i];
            if (c.Link is { } link && c.ContentVersion != link.BuiltVersion) SyncCollider(c);
        }
    }

    /// <summary>A watched transform's world pose may have changed (it marks itself queued).</summary>
    internal void PoseChanged(Transform t) => _moved.Add(t);

    /// <summary>A collider in the world changed its shape: it is rebuilt at the next sync.</summary>
    internal void Reshaped(Collider c)
    {
        var t = c.Transform;
        if (t.PhysicsQueued) return;
        t.PhysicsQueued = true;
        _moved.Add(t);
    }

    private static void SyncBody(RigidBody rb)
    {
        var t = rb.Transform;
        var p = t.Position;
        var r = t.Rotation;
        if (p == rb.SyncedPosition && r == rb.SyncedRotation) return;
        var b = rb.JitterBody!;
        b.Position = p.ToJitter();
        b.Orientation = r.ToJitter();
        rb.SyncedPosition = p;
        rb.SyncedRotation = r;
    }

    private void SyncCollider(Collider c)
    {
        var link = c.Link!;
        ShapeFrame frame;
        if (link.OwnsBody)
        {
            var t = c.Transform;
            var p = t.Position;
            var r = t.Rotation;
            if (p != link.Position || r != link.Rotation)
            {
                link.JitterBody.Position = p.ToJitter();
                link.JitterBody.Orientation = r.ToJitter();
                link.Position = p;
                link.Rotation = r;
            }
            frame = ShapeFrame.Own(t.LossyScale);
        }
        else
        {
            frame = FrameUnder(c, link.Body!);
        }
        if (c.ShapeDirty || frame != link.BuiltFrame || c.ContentVersion != link.BuiltVersion)
        {
            // A body of its own is simply made again: cheaper than taking thousands of triangles off one.
            if (link.OwnsBody)
            {
                Relink(c, null);
            }
            else
            {
                RemoveShapes(c);
                AddShapes(c, frame);
            }
        }
    }

    void IEngineSystem.BeginFrame()
    {
        _contacts.Deliver();
        _clicks.Update();
    }

    void IEngineSystem.PhysicsStep(float step)
    {
        var profile = _runtime.Profile;
        var mark = profile is null ? default : Engine.Hosting.FrameProfile.Now();
        _contacts.Deliver();
        foreach (var rb in _bodies) rb.ApplyPendingForces(step);
        Mark(profile, "contacts and forces", ref mark);
        SyncTransforms();
        Mark(profile, "sync", ref mark);
        _world.Step(step, multiThread: false);
        Mark(profile, "Jitter step", ref mark);
        WriteBack();
        Mark(profile, "write back", ref mark);
        _contacts.EndStep();
        Mark(profile, "contacts end", ref mark);
    }

    private void Mark(Engine.Hosting.FrameProfile? profile, string what, ref (long Ticks, long Bytes) mark)
    {
        if (profile is null) return;
        var now = Engine.Hosting.FrameProfile.Now();
        profile.AddCall(this, what, now.Ticks - mark.Ticks, now.Bytes - mark.Bytes);
        mark = now;
    }

    void IEngineSystem.LateFrame() => _contacts.Deliver();

    void IEngineSystem.Shutdown() => _world.Dispose();

    // ---- colliders and bodies entering and leaving ----

    internal void Attach(Collider c)
    {
        if (c.Link is not null || _world.IsDisposed) return;
        if (c.PhysicsId == 0) c.PhysicsId = ++_nextId;
        Link(c, c.IsStaticOnly ? null : BodyFor(c));
        _colliders.Add(c);
        Watch(c.Transform, 1);
        if (c.MayChangeContent) _contentColliders.Add(c);
    }

    internal void Detach(Collider c)
    {
        if (c.Link is null || _world.IsDisposed) return;
        _contacts.Forget(c);
        Unlink(c);
        _colliders.Remove(c);
        Watch(c.Transform, -1);
        if (c.MayChangeContent) _contentColliders.Remove(c);
    }

    internal void AddBody(RigidBody rb)
    {
        if (rb.JitterBody is not null || _world.IsDisposed) return;
        var b = _world.CreateRigidBody();
        var t = rb.Transform;
        b.Position = t.Position.ToJitter();
        b.Orientation = t.Rotation.ToJitter();
        rb.SyncedPosition = t.Position;
        rb.SyncedRotation = t.Rotation;
        rb.Bind(b);
        _bodies.Add(rb);
        Watch(t, 1);
        // Colliders already in the world under this object now move with it.
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Link!.Body != rb && !c.IsStaticOnly && BodyFor(c) == rb) Relink(c, rb);
        }
        rb.RefreshMass();
    }

    internal void RemoveBody(RigidBody rb)
    {
        if (rb.JitterBody is not { } b || _world.IsDisposed) return;
        rb.Unbind();
        _bodies.Remove(rb);
        Watch(rb.Transform, -1);
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Link!.Body == rb) Relink(c, BodyFor(c));
        }
        _world.Remove(b);
    }

    // The pose is read on watching, so that the next change marks the transform and queues it here.
    private static void Watch(Transform t, int delta)
    {
        t.PhysicsWatchers += delta;
        _ = t.PoseVersion;
    }

    private void Relink(Collider c, RigidBody? body)
    {
        Unlink(c);
        Link(c, body);
    }

    private void Link(Collider c, RigidBody? body)
    {
        ShapeFrame frame;
        ColliderLink link;
        if (body?.JitterBody is { } carrier)
        {
            link = new ColliderLink(carrier, body);
            frame = FrameUnder(c, body);
        }
        else
        {
            var own = _world.CreateRigidBody();
            own.MotionType = JitterMotion.Static;
            own.Tag = c;
            var t = c.Transform;
            link = new ColliderLink(own, null) { Position = t.Position, Rotation = t.Rotation };
            own.Position = link.Position.ToJitter();
            own.Orientation = link.Rotation.ToJitter();
            frame = ShapeFrame.Own(t.LossyScale);
        }
        c.Link = link;
        AddShapes(c, frame);
    }

    private void Unlink(Collider c)
    {
        var link = c.Link!;
        if (link.OwnsBody)
        {
            foreach (var s in link.Shapes) _owners.Remove(s);
            link.Shapes.Clear();
            _world.Remove(link.JitterBody);
        }
        else
        {
            RemoveShapes(c);
        }
        c.Link = null;
    }

    private void AddShapes(Collider c, in ShapeFrame frame)
    {
        var link = c.Link!;
        link.BuiltFrame = frame;
        link.BuiltVersion = c.ContentVersion;
        c.ShapeDirty = false;
        _built.Clear();
        try
        {
            c.BuildShapes(frame, _built);
        }
        catch (Exception e)
        {
            _runtime.ReportException(c, e);
            _built.Clear();
        }
        if (_built.Count == 0) return;
        link.JitterBody.AddShapes(_built, MassInertiaUpdateMode.Preserve);
        foreach (var s in _built) _owners[s] = c;
        link.Shapes.AddRange(_built);
        _built.Clear();
        link.Body?.RefreshMass();
    }

    private void RemoveShapes(Collider c)
    {
        var link = c.Link!;
        if (link.Shapes.Count == 0) return;
        link.JitterBody.RemoveShapes(link.Shapes, MassInertiaUpdateMode.Preserve);
        foreach (var s in link.Shapes) _owners.Remove(s);
        link.Shapes.Clear();
        link.Body?.RefreshMass();
    }

    /// <summary>The nearest enabled body on the collider's object or above it.</summary>
    private static RigidBody? BodyFor(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.SceneObject.Get<RigidBody>();
            if (rb?.JitterBody is not null) return rb;
        }
        return null;
    }

    /// <summary>
    /// The collider's object in the body's frame, composed from local poses so that a moving body
    /// gives the same bits every step and the shape is not rebuilt.
    /// </summary>
    private static ShapeFrame FrameUnder(Collider c, RigidBody body)
    {
        var top = body.Transform;
        var scale = c.Transform.LossyScale;
        if (c.Transform == top) return ShapeFrame.Own(scale);
        var position = Vector3.Zero;
        var rotation = Quaternion.Identity;
        for (var t = c.Transform; t is not null && t != top; t = t.Parent)
        {
            position = t.LocalPosition + Vector3.Transform(position * t.LocalScale, t.LocalRotation);
            rotation = t.LocalRotation * rotation;
        }
        return new ShapeFrame(position * top.LossyScale, rotation, scale);
    }

    private void WriteBack()
    {
        foreach (var rb in _bodies)
        {
            var b = rb.JitterBody!;
            if (b.MotionType == JitterMotion.Static || !b.IsActive) continue;
            var t = rb.Transform;
            t.Position = b.Position.ToNumerics();
            t.Rotation = b.Orientation.ToNumerics();
            // What the transform reads back, so the next sync sees no change unless code makes one.
            rb.SyncedPosition = t.Position;
            rb.SyncedRotation = t.Rotation;
        }
    }

    private bool AcceptsProxy(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || !_owners.TryGetValue(s, out var c)) return false;
        if (c.IsTrigger && !_castTriggers) return false;
        if (_castIgnore is { } ignored)
        {
            for (var t = c.Transform; t is not null; t = t.Parent)
            {
                if (t.SceneObject == ignored) return false;
            }
        }
        if (s is not TriangleShape triangle) return true;
        // Triangles are tested here, and the nearest kept beside Jitter's answer for the other shapes.
        triangle.GetWorldVertices(out var a, out var b, out var v);
        if (TriangleRay.Hit(_castOrigin, _castDirection, a, b, v, out var lambda, out var normal)
            && lambda < _castMax && (_triangleShape is null || lambda < _triangleLambda))
        {
            _triangleShape = triangle;
            _triangleLambda = lambda;
            _triangleNormal = normal;
        }
        return false;
    }
}
