namespace Game.Scenes;

using Engine.Physics;
using Game.Story;

/// <summary>A sky-path platform: a slab to stand on that hides when stepped off, with the trigger that shows the next one.</summary>
public static class SkyPathPlatform
{
    public static readonly Vector3 Size = new(3f, 0.4f, 3f);
    public const string TriggerName = "Trigger";

    public static readonly Color SlabColor = new(0.3f, 0.5f, 0.72f);

    public static SceneObject Build(string name, Vector3 position, bool activeOnStart, Transform? parent = null)
    {
        var platform = SceneKit.Shape(name, ShapeKind.Box, SlabColor, position, Size, parent);
        platform.Add<BoxCollider>();
        platform.Add<DeactivateOnNoCollisionExit>();

        var trigger = new SceneObject(TriggerName);
        trigger.Transform.SetParent(platform.Transform, keepWorldPose: false);
        // In the slab's unit space: the trigger covers its top and a little above.
        trigger.Transform.LocalPosition = new Vector3(0, 0.5f + 1f / Size.Y, 0);
        trigger.Add<BoxCollider>(b =>
        {
            b.IsTrigger = true;
            b.Size = new Vector3(0.5f, 2f / Size.Y, 0.5f);
        });
        trigger.Add<TrigerOpenNext_sky_path>(t => t.activeOnStart = activeOnStart);
        return platform;
    }

    public static TrigerOpenNext_sky_path TriggerOf(SceneObject platform) =>
        platform.Transform.FindChild(TriggerName)!.SceneObject.Get<TrigerOpenNext_sky_path>()!;

    /// <summary>Stepping onto <paramref name="from"/> shows <paramref name="to"/>.</summary>
    public static void Link(SceneObject from, SceneObject to) => TriggerOf(from).nextGoToActivate = to;
}
