namespace Engine.Animation;

using System.Numerics;
using Engine.Core;

/// <summary>
/// A pose made in code each frame from an <see cref="Animator"/>'s parameters: subclasses find their
/// bones (child transforms by name) and set them in <see cref="Animate"/>, as turns and shifts from
/// the rest pose each bone had when first found. The animator is the one on this object or the
/// nearest parent unless one is given; it is brought up to date before every <see cref="Animate"/>.
/// </summary>
public abstract class ProceduralAnimation : Component
{
    // Sized for a figure's bones: a character first seen long after it came in finds its bones without allocating.
    private readonly Dictionary<string, Transform?> _bones = new(16, StringComparer.Ordinal);
    private readonly Dictionary<Transform, (Vector3 Position, Quaternion Rotation)> _rest = new(16, ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, double> _missesUntil = new(4, StringComparer.Ordinal);

    public Animator? Animator { get; set; }

    /// <summary>
    /// Above 0: while a sphere of this radius round the object is out of every live camera's view, the pose is left
    /// as it is (the animator's clock still runs, so the pose is right again from the first frame back in view).
    /// </summary>
    public float ViewRadius { get; set; }

    protected internal sealed override void OnFrame()
    {
        var animator = Animator ??= FindAnimator();
        if (animator is null) return;
        animator.Advance();
        if (ViewRadius > 0f && !MayBeSeen()) return;
        Animate(animator, EngineRuntime.Current.Clock.FrameDuration);
    }

    // A view group round the figure has asked the cameras already this frame; its sphere holds this one.
    private bool MayBeSeen() => Transform.NearestViewGroup is { } group && group.Radius >= ViewRadius + Vector3.Distance(group.Transform.Position, Transform.Position)
        ? group.MayBeSeen
        : EngineRuntime.Current.RenderRegistry.MayBeSeen(Transform.LocalToWorld.Translation, ViewRadius);

    /// <summary>Sets this frame's pose from the animator.</summary>
    protected abstract void Animate(Animator animator, float deltaTime);

    /// <summary>
    /// The descendant with this name (depth first), remembered with its rest pose; null when there is none. A name
    /// not found is remembered too (it is asked for every frame), and looked for again only after a second.
    /// </summary>
    protected Transform? Bone(string name)
    {
        if (_bones.TryGetValue(name, out var known))
        {
            if (known is not null && !known.SceneObject.IsDestroyed) return known;
            if (known is null && _missesUntil.TryGetValue(name, out var until) && EngineRuntime.Current.Clock.NowPrecise < until) return null;
        }
        var found = Search(Transform, name);
        _bones[name] = found;
        if (found is not null) _rest.TryAdd(found, (found.LocalPosition, found.LocalRotation));
        else _missesUntil[name] = EngineRuntime.Current.Clock.NowPrecise + 1.0;
        return found;
    }

    /// <summary>Poses a bone: its rest rotation turned by Euler angles (degrees, about its own axes), its rest position shifted.</summary>
    protected void Pose(Transform? bone, Vector3 eulerDegrees, Vector3 shift = default)
    {
        if (bone is null) return;
        var rest = RestOf(bone);
        bone.LocalRotation = rest.Rotation * Euler.ToQuaternion(eulerDegrees);
        bone.LocalPosition = rest.Position + shift;
    }

    /// <summary>The rest pose of a bone, as it was when first found or posed.</summary>
    protected (Vector3 Position, Quaternion Rotation) RestPose(Transform bone) => RestOf(bone);

    /// <summary>As <see cref="Pose(Transform?, Vector3, Vector3)"/>, from a rest pose kept beside the bone.</summary>
    protected static void Pose(Transform? bone, in (Vector3 Position, Quaternion Rotation) rest, Vector3 eulerDegrees, Vector3 shift = default)
    {
        if (bone is null) return;
        bone.LocalRotation = rest.Rotation * Euler.ToQuaternion(eulerDegrees);
        bone.LocalPosition = rest.Position + shift;
    }

    /// <summary>Puts a bone back in its rest pose.</summary>
    protected void Rest(Transform? bone) => Pose(bone, Vector3.Zero);

    private (Vector3 Position, Quaternion Rotation) RestOf(Transform bone)
    {
        if (!_rest.TryGetValue(bone, out var rest))
        {
            rest = (bone.LocalPosition, bone.LocalRotation);
            _rest.Add(bone, rest);
        }
        return rest;
    }

    private Animator? FindAnimator()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.Get<Animator>() is { } a) return a;
        }
        return null;
    }

    private static Transform? Search(Transform root, string name)
    {
        for (var i = 0; i < root.ChildCount; i++)
        {
            var c = root.GetChild(i);
            if (c.Name == name && !c.SceneObject.IsDestroyed) return c;
            if (Search(c, name) is { } deeper) return deeper;
        }
        return null;
    }
}
