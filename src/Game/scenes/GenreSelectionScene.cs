namespace Game.Scenes;

using Engine.Physics;
using Engine.Ui;
using Game.App;
using Game.Localisation;
using Game.Services;
using Game.World;
using Game.World.Characters;

/// <summary>
/// The gender-selection scene: ground under a sky, the male and the female character side by side
/// to be touched, a caption asking for it, and the hidden developer panel.
/// </summary>
public static class GenreSelectionScene
{
    public const string Path = "Quorvex/Vessa/Scenes/genreSeletion";

    public static readonly Color Sky = new(0.53f, 0.75f, 0.92f);
    public static readonly Color Ground = new(0.32f, 0.62f, 0.3f);
    public static readonly Color Male = new(0.2f, 0.4f, 0.85f);
    public static readonly Color Female = new(0.9f, 0.35f, 0.55f);

    /// <summary>Half the width of the two characters side by side, wing tip to wing tip, in world units.</summary>
    public const float FiguresHalfWidth = 2.7f;

    public static void Build()
    {
        var camera = SceneKit.Camera(new Vector3(0, 1.6f, -6f), new Vector3(8f, 0, 0), Sky);
        // Where the camera's view meets the characters' line; their wings reach a little past ±2.5.
        camera.Add<GenreSelectionFraming>(f =>
        {
            f.focus = new Vector3(0, 1.6f - 6f * MathF.Tan(8f * MathF.PI / 180f), 0);
            f.halfWidth = FiguresHalfWidth;
        });
        SceneKit.Sun(new Vector3(50f, -30f, 0), new Color(0.42f, 0.44f, 0.5f));
        SceneKit.Shape("Ground", ShapeKind.Plane, Ground, new Vector3(0, 0, 10f), new Vector3(6f, 1f, 6f));
        // They face the camera, which looks along +z.
        Figure(isMale: true, Male, new Vector3(-1.3f, 0, 0), yaw: 160f);
        Figure(isMale: false, Female, new Vector3(1.3f, 0, 0), yaw: 200f);
        Crystal(new Vector3(-4.5f, 2.6f, 8f), new Color(0.45f, 0.85f, 1f));
        Crystal(new Vector3(4.8f, 3.1f, 9f), new Color(0.45f, 0.85f, 1f));
        var events = new SceneObject("EventSystem");
        events.Add<UiEventSystem>();
        Caption();
        SelectLanguargeScene.OpenButton(new Vector2(1f, 0f), new Vector2(-24f, 24f));
        LabyrinthsButton.Build();
        CheatsPanel();
        new SceneObject("GenreSelectionMenu").Add<GenreSelectionMenu>();
        SceneKit.Shell();
        StudioScenePieces.ScreenLinks();
        new SceneObject("GenreSelectionLayout").Add<GenreSelectionLayout>();
        // Nothing in the game asks for a banner; "--set ads=1" does, once a run.
        if (AdsServ.WantedByOption) AdsServ.Singleton.Run();
    }

    /// <summary>A selectable character on a disc of its colour, turned a little towards the middle so its wings show.</summary>
    private static void Figure(bool isMale, Color color, Vector3 position, float yaw)
    {
        // The disc is centred 0.06 above the given position and the figure's origin is put at
        // 0.12, so a change to the disc's thickness needs both offsets changed together.
        SceneKit.Shape(isMale ? "MalePedestal" : "FemalePedestal", ShapeKind.Cylinder, color, position + new Vector3(0, 0.06f, 0), new Vector3(1.3f, 0.06f, 1.3f));
        var figure = CharacterFigures.Build(null, isMale);
        figure.Transform.Position = position + new Vector3(0, 0.12f, 0);
        figure.Transform.EulerAngles = new Vector3(0, yaw, 0);
        figure.Add<CapsuleCollider>(c =>
        {
            c.Height = 1.9f;
            c.Radius = 0.5f;
            // Half of the 1.9 height, so the capsule starts at the figure's origin and ends 1.9
            // above it; a new height needs a new centre.
            c.Center = new Vector3(0, 0.95f, 0);
        });
        // The flag that chose the model is handed on here, so what is seen and what is selected
        // cannot differ.
        figure.Add<CP_PA_W_SelectedByMouse>(m => m.isMale = isMale);
    }

    /// <summary>
    /// The language is looked up at each read, but Caption copies the result once, while the scene
    /// is being built.
    /// </summary>
    public static string CaptionText => LocalizationServ.IsRussianSpeaker
        ? "Коснитесь персонажа, чтобы выбрать его"
        : "Touch a character to choose it";

    private static void Caption()
    {
        var canvas = new SceneObject("Caption");
        canvas.Add<Canvas>(c =>
        {
            c.ReferenceWidth = 1280;
            c.ReferenceHeight = 720;
        });
        var text = new SceneObject("Text");
        // The text takes its place relative to the canvas instead of keeping the world pose it was
        // created with; the panel's button and label are parented the same way.
        text.Transform.SetParent(canvas.Transform, keepWorldPose: false);
        text.Add<UiText>(x =>
        {
            x.Place(new Vector2(0.5f, 0f), new Vector2(1000, 80), new Vector2(0, 30));
            x.Text = CaptionText;
            x.FontSize = 40;
            x.Color = new Color(0.1f, 0.16f, 0.3f);
        });
    }

    /// <summary>
    /// Scenery only: it gets a rotator but no selection component, unlike the figures.
    /// </summary>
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
            // The caption's canvas sets no order of its own; this one is given a high order to lie
            // over it.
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
        // Added last because the HUD component is handed the finished button as it is attached.
        panel.Add<CheatsHudMono>(h => h.testAdsEnableButton = button);
    }
}
