namespace Game.Scenes;

/// <summary>
/// What lies below the sky path, to show how high it runs: puffs of cloud well under the platforms and a sea far
/// down that the fog fades into the sky at the horizon. Nothing here can be stood on.
/// </summary>
public static class SkyPathScenery
{
    public const string CloudsName = "Clouds";
    public const string SeaName = "Sea";
    public const int CloudCount = 16;
    public const float CloudsTop = -9f;
    public const float CloudsBottom = -22f;
    public const float SeaLevel = -60f;

    public static readonly Color CloudColor = new(0.97f, 0.98f, 1f, 0.9f);
    public static readonly Color SeaColor = new(0.14f, 0.32f, 0.52f);

    public static void Build()
    {
        var clouds = new SceneObject(CloudsName);
        for (var i = 0; i < CloudCount; i++)
        {
            // Both sides of the path and ahead of it, never right under the start.
            var side = i % 2 == 0 ? -1f : 1f;
            var at = new Vector3(side * Rng.Range(4f, 45f), Rng.Range(CloudsBottom, CloudsTop), Rng.Range(-25f, 90f));
            Cloud(clouds.Transform, at, Rng.Range(3f, 7f));
        }
        SceneKit.Shape(SeaName, ShapeKind.Plane, SeaColor, new Vector3(0, SeaLevel, 30f), new Vector3(300f, 1f, 300f));
    }

    /// <summary>A few flattened spheres, one big in the middle and smaller ones at its sides.</summary>
    private static void Cloud(Transform parent, Vector3 at, float size)
    {
        var puffs = Rng.Range(3, 6);
        for (var p = 0; p < puffs; p++)
        {
            var s = size * (p == 0 ? 1f : Rng.Range(0.5f, 0.8f));
            var offset = p == 0 ? Vector3.Zero : new Vector3(Rng.Range(-0.8f, 0.8f) * size, Rng.Range(-0.1f, 0.2f) * size, Rng.Range(-0.4f, 0.4f) * size);
            SceneKit.Shape("Puff", ShapeKind.Sphere, CloudColor, at + offset, new Vector3(s * 1.4f, s * 0.6f, s), parent);
        }
    }
}
