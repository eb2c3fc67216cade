namespace Game.Scenes;

using Game.Story;

/// <summary>
/// The story floors ("--scene storyFloors"): plates that appear ahead of the player over an open sky
/// while the legend of the eagle is told passage by passage; shapes spin and pulse around the path.
/// </summary>
public static class StoryFloorsScene
{
    public const string Path = "Quorvex/Vessa/Scenes/storyFloors";
    public const string ContainerName = "Plates";
    public const int DecorCount = 28;

    public static readonly Color SkyTop = new(0.16f, 0.2f, 0.42f);
    public static readonly Color SkyHorizon = new(0.93f, 0.7f, 0.52f);
    public static readonly Color SkyBottom = new(0.35f, 0.3f, 0.45f);

    public static void Build()
    {
        SceneKit.Statistics();
        SceneKit.Sun(new Vector3(35f, -60f, 0), new Color(0.46f, 0.42f, 0.5f));
        var sky = new SceneObject("Sky");
        sky.Add<SkyGradient>(s =>
        {
            s.Top = SkyTop;
            s.Horizon = SkyHorizon;
            s.Bottom = SkyBottom;
        });
        sky.Add<Fog>(f =>
        {
            f.Color = SkyHorizon;
            f.Start = 40f;
            f.End = 160f;
        });

        var container = new SceneObject(ContainerName);
        var first = StoryFloorsPlate.First(container.Transform, Vector3.Zero);
        var player = StoryPlayerBody.Build(first.Transform.TransformPoint(new Vector3(0, 1.05f, 1.2f)), 0f, SkyHorizon, dragToLook: true);
        player.Add<ReturnFromVoid>(r => r.Target = () => LastPlate(container));
        Decor();
    }

    /// <summary>On the newest plate still there, near its start; the first plate when no other is left.</summary>
    public static (Vector3 Position, float Yaw) LastPlate(SceneObject container)
    {
        var t = container.Transform;
        var plate = t.ChildCount > 0 ? t.GetChild(t.ChildCount - 1) : null;
        if (plate is null) return (new Vector3(0, 2f, 1.2f), 0f);
        return (plate.TransformPoint(new Vector3(0, 1.2f, 1.2f)), plate.EulerAngles.Y);
    }

    /// <summary>Spinning, pulsing shapes on both sides of the way the plates go.</summary>
    private static void Decor()
    {
        var kinds = new[] { ShapeKind.Box, ShapeKind.Sphere, ShapeKind.Cylinder, ShapeKind.Capsule };
        for (var i = 0; i < DecorCount; i++)
        {
            var side = i % 2 == 0 ? -1f : 1f;
            var position = new Vector3(side * Rng.Range(7f, 22f), Rng.Range(-6f, 9f), Rng.Range(-10f, 90f));
            var size = Rng.Range(1.5f, 4f);
            var o = SceneKit.Shape("Decor", kinds[i % kinds.Length], Color.White, position, Vector3.One);
            // The scale pulses between the drawn minimum and 1; the size sits in a parent.
            var holder = new SceneObject("DecorHolder");
            holder.Transform.Position = position;
            holder.Transform.LocalScale = new Vector3(size, size, size);
            o.Transform.SetParent(holder.Transform, keepWorldPose: false);
            o.Transform.LocalPosition = Vector3.Zero;
            o.Add<StotyObjectRandomizer>();
        }
    }
}
