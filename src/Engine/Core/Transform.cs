namespace Engine.Core;

using System.Numerics;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent.
/// Frame: left-handed, +x right, +y up, +z forward; scale is applied before rotation.
/// </summary>
public sealed class Transform
{
    // The children held in place (no list object between): marking a moved subtree walks them every frame.
    private Transform[] _children = [];
    private int _childCount;

    // How many children have a clean matrix: a moved object whose children nobody has drawn since (a player out of
    // view) is marked without visiting them.
    private int _cleanChildren;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // A change marks the transform and everything under it: the cached world matrix is good until then, so one
    // moving object leaves every static tree and rock with the matrix it has.
    private bool _dirty = true;
    private Matrix4x4 _cachedLocalToWorld;
    private int _poseVersion;

    // Moved on by every re-parenting and every view group coming or going; groups are found again after it moves.
    private static long s_hierarchyChanges;
    private long _groupAt = -1;
    private Engine.Rendering.ViewGroup? _group;
    private Engine.Rendering.ViewGroup? _ownGroup;

    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
        _runtime = owner.Runtime;
    }

    // Kept here for the watchers: marking a subtree then touches only its transforms.
    private readonly EngineRuntime _runtime;

    public SceneObject SceneObject { get; }
    public string Name => SceneObject.Name;
    public Transform? Parent { get; private set; }
    public int ChildCount => _childCount;

    public Transform GetChild(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _childCount);
        return _children[index];
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null) t = t.Parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Changed();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            Changed();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Changed();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => Euler.FromQuaternion(_localRotation);
        set => LocalRotation = Euler.ToQuaternion(value);
    }

    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Parent.TransformPoint(_localPosition);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Euler.FromQuaternion(Rotation);
        set => Rotation = Euler.ToQuaternion(value);
    }

    /// <summary>World scale, ignoring any shear that rotated non-uniform parents would give.</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local)
    {
        var p = Vector3.Transform(local * _localScale, _localRotation) + _localPosition;
        return Parent is null ? p : Parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = Parent is null ? world : Parent.InverseTransformPoint(world);
        return Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation)) / SafeScale(_localScale);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>The matrix taking local points to the world, for row vectors (System.Numerics order).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            // Drawing asks for every part of deep hierarchies each frame; each matrix is built once per change.
            if (!_dirty) return _cachedLocalToWorld;
            // Scale, rotation and translation written straight in: the rows of the rotation, scaled, then the position.
            var local = Matrix4x4.CreateFromQuaternion(_localRotation);
            var s = _localScale;
            local.M11 *= s.X; local.M12 *= s.X; local.M13 *= s.X;
            local.M21 *= s.Y; local.M22 *= s.Y; local.M23 *= s.Y;
            local.M31 *= s.Z; local.M32 *= s.Z; local.M33 *= s.Z;
            local.Translation = _localPosition;
            _cachedLocalToWorld = Parent is null ? local : local * Parent.LocalToWorld;
            _dirty = false;
            if (Parent is not null) Parent._cleanChildren++;
            MatrixBuilds++;
            s_matrixBuildsTotal++;
            return _cachedLocalToWorld;
        }
    }

    /// <summary>
    /// Changes whenever the world pose may have changed since it was last read here: for skipping work on what has not
    /// moved. Reading it builds the world matrix, so that the next change to this transform or a parent is seen.
    /// </summary>
    internal int PoseVersion
    {
        get
        {
            // A change while dirty does not mark again: a version taken from a dirty transform would miss it.
            if (_dirty) _ = LocalToWorld;
            return _poseVersion;
        }
    }

    // Colliders, bodies and shapes on this object: the physics world and the draw list are told when the world pose
    // may change, so that neither has to look at all the scenery that never moves. A watcher reads PoseVersion (or
    // the matrix) when it looks, so that the next change marks this transform again. A transform with one shape
    // points at that shape's slot in the draw list.
    internal int PhysicsWatchers;
    internal bool PhysicsQueued;
    internal int DrawWatchers;
    internal int DrawSlot = -1;
    internal bool DrawQueued;

    /// <summary>The live view group on this transform's own object, if any.</summary>
    internal Engine.Rendering.ViewGroup? ViewGroup
    {
        get => _ownGroup;
        set
        {
            _ownGroup = value;
            Interlocked.Increment(ref s_hierarchyChanges);
        }
    }

    /// <summary>The nearest live view group on this transform or above it.</summary>
    internal Engine.Rendering.ViewGroup? NearestViewGroup
    {
        get
        {
            // Asked for every drawn item: the nearest group is looked up again only after a re-parenting.
            if (_groupAt != s_hierarchyChanges)
            {
                _group = null;
                for (var t = this; t is not null; t = t.Parent)
                {
                    if (t._ownGroup is { } g)
                    {
                        _group = g;
                        break;
                    }
                }
                _groupAt = s_hierarchyChanges;
            }
            return _group;
        }
    }

    /// <summary>False when this transform or a parent carries a view group that is out of every camera's view.</summary>
    internal bool MayBeSeen => NearestViewGroup?.MayBeSeen ?? true;

    // For profiles only; a lost count between threads does no harm.
    private static long s_matrixBuildsTotal;

    /// <summary>World matrices built by all transforms so far.</summary>
    internal static long MatrixBuildsTotal => s_matrixBuildsTotal;
    internal static long HierarchyChanges => s_hierarchyChanges;

    /// <summary>How many times this transform's world matrix has been built.</summary>
    internal int MatrixBuilds { get; private set; }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Rotates by Euler angles in degrees, about own axes or the world's.</summary>
    public void Rotate(Vector3 eulerDegrees, RelativeTo relativeTo = RelativeTo.Self)
    {
        var delta = Euler.ToQuaternion(eulerDegrees);
        if (relativeTo == RelativeTo.Self) LocalRotation = _localRotation * delta;
        else Rotation = delta * Rotation;
    }

    public void Rotate(float x, float y, float z, RelativeTo relativeTo = RelativeTo.Self) =>
        Rotate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 axis, float degrees, RelativeTo relativeTo = RelativeTo.Self)
    {
        var delta = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        if (relativeTo == RelativeTo.Self) LocalRotation = _localRotation * delta;
        else Rotation = delta * Rotation;
    }

    /// <summary>Moves by <paramref name="delta"/>, along own axes (unscaled) or the world's.</summary>
    public void Translate(Vector3 delta, RelativeTo relativeTo = RelativeTo.Self) =>
        Position += relativeTo == RelativeTo.Self ? TransformDirection(delta) : delta;

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = LookRotation(dir, up);
    }

    /// <summary>The rotation whose forward is <paramref name="forward"/> and whose up leans to <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f)
        {
            r = Vector3.Cross(Vector3.UnitX, f).LengthSquared() > 1e-6f ? Vector3.Cross(f, Vector3.UnitX) : Vector3.UnitX;
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Rows are the images of the basis vectors (System.Numerics row-vector convention).
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Re-parents; with <paramref name="keepWorldPose"/> the world pose stays as it was.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this) throw new InvalidOperationException("A transform cannot be its own ancestor.");
        }
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        Parent?.RemoveChild(this);
        Parent = parent;
        parent?.AddChild(this);
        Interlocked.Increment(ref s_hierarchyChanges);
        MarkDirty();
        if (keepWorldPose)
        {
            Position = worldPos;
            Rotation = worldRot;
            LocalScale = parent is null ? worldScale : worldScale / SafeScale(parent.LossyScale);
        }
        SceneObject.RefreshHierarchy();
    }

    /// <summary>The direct child with this name, or null.</summary>
    public Transform? FindChild(string name)
    {
        for (var i = 0; i < _childCount; i++)
        {
            var c = _children[i];
            if (c.Name == name && !c.SceneObject.IsDestroyed) return c;
        }
        return null;
    }

    internal void DetachFromParentForDestroy()
    {
        Parent?.RemoveChild(this);
        Parent = null;
        Interlocked.Increment(ref s_hierarchyChanges);
        MarkDirty();
    }

    private void Changed()
    {
        if (!_dirty) MarkDirty();
    }

    // A clean transform has clean ancestors (building a matrix builds its parent's first), so a dirty child's
    // subtree is already dirty and the walk can stop there.
    private void MarkDirty()
    {
        if (!_dirty && Parent is not null) Parent._cleanChildren--;
        _dirty = true;
        _poseVersion++;
        if (PhysicsWatchers != 0 && !PhysicsQueued)
        {
            PhysicsQueued = true;
            _runtime.Physics.PoseChanged(this);
        }
        if (DrawWatchers != 0) _runtime.RenderRegistry.PoseChanged(this);
        for (var i = 0; i < _childCount && _cleanChildren > 0; i++)
        {
            var c = _children[i];
            if (!c._dirty) c.MarkDirty();
        }
    }

    private void AddChild(Transform child)
    {
        if (_childCount == _children.Length) Array.Resize(ref _children, Math.Max(4, _childCount * 2));
        _children[_childCount++] = child;
        if (!child._dirty) _cleanChildren++;
    }

    private void RemoveChild(Transform child)
    {
        var i = Array.IndexOf(_children, child, 0, _childCount);
        if (i < 0) return;
        if (!child._dirty) _cleanChildren--;
        _childCount--;
        Array.Copy(_children, i + 1, _children, i, _childCount - i);
        _children[_childCount] = null!;
    }

    private static Vector3 SafeScale(Vector3 s) => new(
        s.X == 0 ? 1 : s.X,
        s.Y == 0 ? 1 : s.Y,
        s.Z == 0 ? 1 : s.Z);
}
