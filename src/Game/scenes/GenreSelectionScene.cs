namespace Game.Scenes;

using Engine.Ui;
using Game.App;
using Game.Services;

/// <summary>
/// The gender-selection scene: ground under a sky, a male and a female stand-in figure side by side,
/// and the hidden developer panel.
/// </summary>
public static class GenreSelectionScene
{
    public const string Path = "Quorvex/Vessa/Scenes/genreSeletion";

    public static readonly Color Sky = new(0.53f, 0.75f, 0.92f);
    public static readonly Color Ground = new(0.32f, 0.62f, 0.3f);
    public static readonly Color Male = new(0.2f, 0.4f, 0.85f);
    public static readonly Color Female = new(0.9f, 0.35f, 0.55f);

    public static void Build()
    {
        SceneKit.Camera(new Vector3(0, 1.6f, -6f), new Vector3(8f, 0, 0), Sky);
        SceneKit.Sun(new Vector3(50f, -30f, 0), new Color(0.42f, 0.44f, 0.5f));
        SceneKit.Shape("Ground", ShapeKind.Plane, Ground, new Vector3(0, 0, 10f), new Vector3(6f, 1f, 6f));
        Figure("Male", Male, new Vector3(-1.3f, 0, 0), broad: true);
        Figure("Female", Female, new Vector3(1.3f, 0, 0), broad: false);
        Crystal(new Vector3(-4.5f, 2.6f, 8f), new Color(0.45f, 0.85f, 1f));
        Crystal(new Vector3(4.8f, 3.1f, 9f), new Color(0.45f, 0.85f, 1f));
        var events = new SceneObject("EventSystem");
        events.Add<UiEventSystem>();
        CheatsPanel();
    }

    /// <summary>A stand-in figure about two units tall: body, head and two folded wings.</summary>
    private static void Figure(string name, Color color, Vector3 position, bool broad)
    {
        var root = new SceneObject(name);
        root.Transform.Position = position;
        var t = root.Transform;
        var bodyWidth = broad ? 0.62f : 0.5f;
        SceneKit.Shape("Body", ShapeKind.Capsule, color, new Vector3(0, 0.75f, 0), new Vector3(bodyWidth, 0.75f, bodyWidth * 0.8f), t);
        SceneKit.Shape("Head", ShapeKind.Sphere, new Color(0.96f, 0.82f, 0.7f), new Vector3(0, 1.72f, 0), new Vector3(0.42f, 0.42f, 0.42f), t);
        var wing = Color.Lerp(color, Color.White, 0.6f);
        for (var side = -1; side <= 1; side += 2)
        {
            // Folded wings: broad feathered panels behind the shoulders, opened a little outwards.
            var w = SceneKit.Shape(side < 0 ? "WingLeft" : "WingRight", ShapeKind.Box, wing,
                new Vector3(side * 0.5f, 1.05f, 0.3f), new Vector3(0.05f, 1.0f, 0.7f), t);
            w.Transform.LocalEulerAngles = new Vector3(-12f, side * 35f, side * -14f);
            var tip = SceneKit.Shape("Feathers", ShapeKind.Box, Color.Lerp(wing, Color.White, 0.4f),
                new Vector3(0, -0.45f, 0.15f), new Vector3(1f, 0.35f, 0.8f), w.Transform);
            tip.Transform.LocalEulerAngles = new Vector3(20f, 0, 0);
        }
    }

    private static void Crystal(Vector3 position, Color color)
    {
        var o = SceneKit.Shape("EnergyCrystal", ShapeKind.Box, color, position, new Vector3(0.45f, 0.45f, 0.45f));
        o.Add<ConstantRotatorMono>(r => r.magnitude = new Vector3(0, 45f, 20f));
    }

    private static void CheatsPanel()
    {
        var panel = new SceneObject("CheatsHud");
        panel.Add<Canvas>(c =>
        {
            c.ReferenceWidth = 1280;
            c.ReferenceHeight = 720;
            c.SortOrder = 100;
        });
        var buttonObject = new SceneObject("TestAdsEnableButton");
        buttonObject.Transform.SetParent(panel.Transform, keepWorldPose: false);
        var button = buttonObject.Add<UiButton>(b => b.Place(new Vector2(0.5f, 0.5f), new Vector2(420, 90)));
        var label = new SceneObject("Text");
        label.Transform.SetParent(buttonObject.Transform, keepWorldPose: false);
        label.Add<UiText>(x =>
        {
            x.FontSize = 30;
            x.Color = new Color(0.1f, 0.1f, 0.12f);
        });
        panel.Add<CheatsHudMono>(h => h.testAdsEnableButton = button);
    }
}
