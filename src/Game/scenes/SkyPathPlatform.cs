namespace Game.Scenes;

using Engine.Physics;
using Game.Story;

/// <summary>
/// A sky-path platform: a slab to stand on that hides when stepped off, with the trigger that shows the next one.
/// Its top is light and its sides dark, a pale rim runs round its top edge, and neighbours alternate between two
/// hues, so two platforms never read as one shape and the gap between them shows.
/// </summary>
public static class SkyPathPlatform
{
    /// <summary>Smaller than the step between platforms (<see cref="SkyPathScene.Step"/>): a gap shows between neighbours.</summary>
    public static readonly Vector3 Size = new(2.5f, 0.4f, 2.5f);
    public const string TriggerName = "Trigger";
    public const string TopName = "Top";
    public const string RimName = "Rim";
    public const string BeaconName = "Beacon";
    public const float RimWidth = 0.12f;
    public const float RimHeight = 0.06f;

    /// <summary>Side and top colours of the two hues neighbours alternate between.</summary>
    public static readonly (Color Side, Color Top)[] Hues =
    {
        (new Color(0.15f, 0.24f, 0.42f), new Color(0.28f, 0.45f, 0.70f)),
        (new Color(0.11f, 0.29f, 0.32f), new Color(0.24f, 0.55f, 0.52f)),
    };

    public static readonly Color RimColor = new(0.98f, 0.9f, 0.66f);

    /// <summary>The slab's colour: the hue's side colour, which its sides and bottom show.</summary>
    public static Color SlabColor => Hues[0].Side;

    /// <param name="hue">Which of <see cref="Hues"/>: neighbours take different ones.</param>
    /// <param name="marked">The platform glows as the next step until the player steps into its trigger.</param>
    public static SceneObject Build(string name, Vector3 position, bool activeOnStart, Transform? parent = null, int hue = 0, bool marked = false)
    {
        var (side, top) = Hues[hue % Hues.Length];
        var platform = SceneKit.Shape(name, ShapeKind.Box, side, position, Size, parent);
        platform.Add<BoxCollider>();
        platform.Add<DeactivateOnNoCollisionExit>();

        // The lit top sits a hair above the slab's own, inside the rim.
        var inner = new Vector3(Size.X - 2 * RimWidth, 0.02f, Size.Z - 2 * RimWidth);
        Part(platform, TopName, top, new Vector3(0, Size.Y / 2 + 0.01f, 0), inner);
        var rim = new SceneObject(RimName);
        rim.Transform.SetParent(platform.Transform, keepWorldPose: false);
        var y = Size.Y / 2 + RimHeight / 2;
        Part(rim, "North", RimColor, new Vector3(0, y, Size.Z / 2 - RimWidth / 2), new Vector3(Size.X, RimHeight, RimWidth));
        Part(rim, "South", RimColor, new Vector3(0, y, -Size.Z / 2 + RimWidth / 2), new Vector3(Size.X, RimHeight, RimWidth));
        Part(rim, "East", RimColor, new Vector3(Size.X / 2 - RimWidth / 2, y, 0), new Vector3(RimWidth, RimHeight, Size.Z - 2 * RimWidth));
        Part(rim, "West", RimColor, new Vector3(-Size.X / 2 + RimWidth / 2, y, 0), new Vector3(RimWidth, RimHeight, Size.Z - 2 * RimWidth));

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
        if (marked)
        {
            var glow = new Material(SkyPathBeacon.GlowColor) { Unlit = true, Transparent = true };
            var beacon = SkyPathBeacon.Build(platform, Size, glow);
            trigger.Add<SkyPathBeacon>(b =>
            {
                b.beacon = beacon;
                b.glow = glow;
            });
        }
        return platform;
    }

    public static TrigerOpenNext_sky_path TriggerOf(SceneObject platform) =>
        platform.Transform.FindChild(TriggerName)!.SceneObject.Get<TrigerOpenNext_sky_path>()!;

    /// <summary>Stepping onto <paramref name="from"/> shows <paramref name="to"/>.</summary>
    public static void Link(SceneObject from, SceneObject to) => TriggerOf(from).nextGoToActivate = to;

    /// <summary>A box given in world units on the platform, under <paramref name="parent"/>, which sits in the slab's unit space.</summary>
    private static void Part(SceneObject parent, string name, Color color, Vector3 center, Vector3 size) =>
        SceneKit.Shape(name, ShapeKind.Box, color, center / Size, size / Size, parent.Transform);
}
