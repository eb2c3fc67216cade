namespace Game.Scenes;

using Engine.Physics;

/// <summary>
/// Marks a sky-path platform as the next step: a glowing outline round it and a pillar of light over it, pulsing,
/// from when it shows until the player steps into its trigger. Sits on the platform's trigger.
/// </summary>
public sealed class SkyPathBeacon : Component
{
    public const string PlayerTag = "Player";
    public const float PillarHeight = 6f;
    public const float OutlineWidth = 0.1f;
    public static readonly Color GlowColor = new(1f, 0.84f, 0.36f, 0.5f);

    public SceneObject? beacon;
    public Material? glow;

    public bool Marked => beacon is { IsDestroyed: false } b && b.ActiveSelf;

    protected override void OnFrame()
    {
        if (!Marked || glow is null) return;
        glow.Color = GlowColor.WithAlpha(0.3f + 0.25f * (0.5f + 0.5f * MathF.Sin(GameClock.Now * 4f)));
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.SceneObject.Tag == PlayerTag) beacon?.SetActive(false);
    }

    /// <summary>The beacon's object under <paramref name="platform"/>, whose local unit is <paramref name="size"/>; its glow material is shared by its parts.</summary>
    public static SceneObject Build(SceneObject platform, Vector3 size, Material glow)
    {
        var beacon = new SceneObject(SkyPathPlatform.BeaconName);
        beacon.Transform.SetParent(platform.Transform, keepWorldPose: false);
        var w = OutlineWidth;
        var y = size.Y / 2 + 0.05f;
        Part(beacon, glow, new Vector3(0, y, size.Z / 2 + w / 2), new Vector3(size.X + 2 * w, 0.1f, w), size);
        Part(beacon, glow, new Vector3(0, y, -size.Z / 2 - w / 2), new Vector3(size.X + 2 * w, 0.1f, w), size);
        Part(beacon, glow, new Vector3(size.X / 2 + w / 2, y, 0), new Vector3(w, 0.1f, size.Z), size);
        Part(beacon, glow, new Vector3(-size.X / 2 - w / 2, y, 0), new Vector3(w, 0.1f, size.Z), size);
        // The cylinder primitive is two units tall.
        Part(beacon, glow, new Vector3(0, size.Y / 2 + PillarHeight / 2, 0), new Vector3(0.3f, PillarHeight / 2, 0.3f), size, ShapeKind.Cylinder);
        return beacon;
    }

    private static void Part(SceneObject beacon, Material glow, Vector3 center, Vector3 size, Vector3 unit, ShapeKind kind = ShapeKind.Box)
    {
        var o = new SceneObject("Glow");
        o.Transform.SetParent(beacon.Transform, keepWorldPose: false);
        o.Transform.LocalPosition = center / unit;
        o.Transform.LocalScale = size / unit;
        o.Add<MeshRenderer>(r =>
        {
            r.Mesh = Mesh.Primitive(kind);
            r.Material = glow;
        });
    }
}
