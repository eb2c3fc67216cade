namespace Game.Scenes;

using Game.App;
using Game.Services;
using Game.World;

/// <summary>Small builders the scenes share.</summary>
public static class SceneKit
{
    public static SceneObject Camera(Vector3 position, Vector3 euler, Color background, float fov = 60f)
    {
        var o = new SceneObject("Main Camera") { Tag = "MainCamera" };
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        o.Add<Camera>(c =>
        {
            c.Background = background;
            c.FieldOfView = fov;
        });
        return o;
    }

    public static SceneObject Sun(Vector3 euler, Color ambient)
    {
        var o = new SceneObject("Directional Light");
        o.Transform.EulerAngles = euler;
        o.Add<DirectionalLight>(l => l.Ambient = ambient);
        return o;
    }

    public static SceneObject Shape(string name, ShapeKind kind, Color color, Vector3 position, Vector3 scale, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.Transform.SetParent(parent, keepWorldPose: false);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        o.Add<ShapeRenderer>(r =>
        {
            r.Shape = kind;
            r.Color = color;
        });
        return o;
    }

    public const string StatisticsName = "StatisticServiceMono";

    /// <summary>What every scene of the game carries, whichever one a run starts in: the notice that settings cannot be kept.</summary>
    public static void Shell() => SettingsNotice.Ensure();

    /// <summary>Escape goes back one step, to the gender selection (the demo scenes).</summary>
    public static void EscapeBack() =>
        new SceneObject("EscapeBack").Add<LoadSceneOnEsc>(e => e.sceneToLoad = CP_PA_W_ExampleGUI.BackSceneName);

    /// <summary>The scene-change reporter: made once a run and kept across loads, since each one reports every change.</summary>
    public static void Statistics()
    {
        if (SceneObject.Find(StatisticsName) is { IsDestroyed: false }) return;
        var statistics = new SceneObject(StatisticsName);
        statistics.Add<StatisticServiceMono>();
        statistics.KeepAcrossLoads();
    }
}
