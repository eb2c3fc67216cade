namespace Game.Scenes;

using Game.App;
using Game.Services;

/// <summary>The version check: fetches the published version and says whether this build is the latest; Escape steps back.</summary>
public static class BundleVersionCheckerScene
{
    public const string Path = "Quorvex/Vessa/Scenes/bundleVersionChecker";
    public const string Name = "bundleVersionChecker";

    public static readonly Color Background = new(0.86f, 0.9f, 0.95f);

    public static void Build()
    {
        SceneKit.Camera(new Vector3(0, 1f, -5f), Vector3.Zero, Background);
        new SceneObject("BundleVersionChecker").Add<BundleVersionCheckerMono>();
        // Back to the info screen or the bug report, whichever opened it.
        new SceneObject("StepBackOnEsc").Add<StepBackOnEsc>(e => e.parentScene = GenreSelectionScene.Path);
        // The wipe is a developer's tool: a player could press an invisible button by chance.
        if (AppInfo.IsDevelopmentBuild) new SceneObject("HiddenSettingsClear").Add<HiddenSettingsClear>(c => c.show = true);
    }
}
