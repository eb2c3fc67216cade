namespace Game.Scenes;

using Engine.Physics;
using Game.Story;

/// <summary>
/// The story floors' plate: a slab stretching forward from the plate's origin, a story zone over most
/// of it, and at its far edge the trigger that makes the next plate there.
/// </summary>
public static class StoryFloorsPlate
{
    public const float Length = 6f;
    public const float Width = 4f;
    public const float Thickness = 0.4f;
    /// <summary>Depth of the trigger strip at the far edge.</summary>
    public const float TriggerDepth = 1.2f;
    public const string SlabName = "Slab";
    public const string TriggerName = "Trigger";
    public const string ZoneName = "StoryZone";

    public static readonly Color SlabColor = new(0.86f, 0.82f, 0.74f);
    public static readonly Color EdgeColor = new(0.95f, 0.72f, 0.3f);

    public static readonly Template Template = new(TrigerOpenNext.NewPlateName, Build);

    /// <summary>A plate named for the template copy; the scene renames its first one.</summary>
    public static SceneObject Build()
    {
        var plate = new SceneObject(TrigerOpenNext.NewPlateName);
        var slab = SceneKit.Shape(SlabName, ShapeKind.Box, SlabColor, new Vector3(0, -Thickness / 2f, Length / 2f), new Vector3(Width, Thickness, Length), plate.Transform);
        slab.Add<BoxCollider>();
        // The far edge is lit, so the player sees where the next plate will come.
        SceneKit.Shape("Edge", ShapeKind.Box, EdgeColor, new Vector3(0, 0.01f, Length - TriggerDepth / 2f), new Vector3(Width, 0.02f, TriggerDepth), plate.Transform);

        var trigger = new SceneObject(TriggerName);
        trigger.Transform.SetParent(plate.Transform, keepWorldPose: false);
        trigger.Transform.LocalPosition = new Vector3(0, 0, Length);
        trigger.Add<BoxCollider>(b =>
        {
            b.IsTrigger = true;
            b.Size = new Vector3(Width, 2.5f, TriggerDepth);
            b.Center = new Vector3(0, 1.25f, -TriggerDepth / 2f);
        });
        trigger.Add<TrigerOpenNext>(t => t.prefab = Template);

        var zone = new SceneObject(ZoneName);
        zone.Transform.SetParent(plate.Transform, keepWorldPose: false);
        zone.Add<BoxCollider>(b =>
        {
            b.IsTrigger = true;
            b.Size = new Vector3(Width, 2.5f, Length - TriggerDepth);
            b.Center = new Vector3(0, 1.25f, (Length - TriggerDepth) / 2f);
        });
        zone.Add<Story>(s => s.planeCatitationCube = trigger);
        return plate;
    }

    /// <summary>The scene's first plate: it stays for good and makes a new plate each time it re-arms.</summary>
    public static SceneObject First(Transform container, Vector3 position, float yaw = 0f)
    {
        var plate = Build();
        plate.Name = TrigerOpenNext.FirstPlateName;
        plate.Transform.SetParent(container, keepWorldPose: false);
        plate.Transform.LocalPosition = position;
        plate.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        return plate;
    }
}
