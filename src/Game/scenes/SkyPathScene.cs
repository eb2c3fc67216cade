namespace Game.Scenes;

/// <summary>
/// The sky path ("--scene skyPath"): platforms high over clouds and a sea, each shown, glowing, when the player steps
/// onto the one before it and hidden once the player steps off it.
/// </summary>
public static class SkyPathScene
{
    public const string Path = "Quorvex/Vessa/Scenes/skyPath";
    public const int PlatformCount = 12;
    /// <summary>Each platform sits a little lower than the one before, so the player steps down onto it.</summary>
    public const float StepDown = 0.15f;
    /// <summary>From one platform's centre to the next's, ahead or to the side.</summary>
    public const float Step = 2.8f;

    public static readonly Color SkyTop = new(0.1f, 0.25f, 0.55f);
    public static readonly Color SkyHorizon = new(0.75f, 0.86f, 0.97f);
    public static readonly Color Void = new(0.2f, 0.3f, 0.5f);

    public static void Build()
    {
        SceneKit.Statistics();
        SceneKit.Sun(new Vector3(50f, -30f, 0), new Color(0.45f, 0.48f, 0.55f));
        var sky = new SceneObject("Sky");
        sky.Add<SkyGradient>(s =>
        {
            s.Top = SkyTop;
            s.Horizon = SkyHorizon;
            s.Bottom = Void;
        });
        sky.Add<Fog>(f =>
        {
            f.Color = SkyHorizon;
            f.Start = 40f;
            f.End = 220f;
        });
        SkyPathScenery.Build();

        var path = new SceneObject("SkyPath");
        var platforms = new List<SceneObject>();
        var at = Vector3.Zero;
        for (var i = 0; i < PlatformCount; i++)
        {
            // The first two are there from the start; the rest wait to be shown. Each but the start glows as the next step.
            var platform = SkyPathPlatform.Build("Platform" + i, at, activeOnStart: i < 2, path.Transform, hue: i % 2, marked: i > 0);
            if (i > 0) SkyPathPlatform.Link(platforms[i - 1], platform);
            platforms.Add(platform);
            // A gentle zigzag: every third platform steps sideways instead of ahead.
            at += i % 3 == 2 ? new Vector3(i % 2 == 0 ? Step : -Step, -StepDown, 0) : new Vector3(0, -StepDown, Step);
        }

        var player = StoryPlayerBody.Build(new Vector3(0, 1.25f, -0.6f), 0f, SkyHorizon);
        player.Add<ReturnFromVoid>(r => r.Target = () => LastShown(platforms));
    }

    /// <summary>The last platform still shown, or the start shown again.</summary>
    public static (Vector3 Position, float Yaw) LastShown(List<SceneObject> platforms)
    {
        var platform = platforms.FindLast(p => p.ActiveSelf && !p.IsDestroyed) ?? platforms[0];
        platform.SetActive(true);
        return (platform.Transform.Position + new Vector3(0, 1.4f, 0), 0f);
    }
}
