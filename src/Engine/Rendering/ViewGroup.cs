namespace Engine.Rendering;

using Engine.Core;

/// <summary>
/// Says that everything drawn under this object fits in a sphere of <see cref="Radius"/> round it. While some camera
/// is live and the sphere is out of the view of every one, the group's shapes, meshes and 3D texts are left out of the
/// frame, so that their world matrices are not built either; with no camera nothing is left out.
/// </summary>
public sealed class ViewGroup : Component
{
    private long _frame = -1;
    private bool _seen = true;

    public float Radius { get; set; } = 3f;

    /// <summary>Whether the group may be on screen this frame, as the cameras stand when first asked.</summary>
    public bool MayBeSeen
    {
        get
        {
            var frame = EngineRuntime.Current.Clock.FrameCount;
            if (_frame == frame) return _seen;
            _frame = frame;
            return _seen = EngineRuntime.Current.RenderRegistry.MayBeSeen(Transform.LocalToWorld.Translation, Radius);
        }
    }

    protected internal override void OnEnabled() => Transform.ViewGroup = this;

    protected internal override void OnDisabled()
    {
        if (Transform.ViewGroup == this) Transform.ViewGroup = null;
    }
}
