namespace Game.Scenes;

using Engine.Physics;
using Game.App;
using Game.Labyrinth;
using Game.Screens;

/// <summary>
/// The level map "menu3D", hub of the older modes: the labyrinths along a road, the locked ones under black
/// covers; beside the road the ways to the winged world and the scene-selection screen, and in front of it the
/// story floors, the sky path, the info screen and the language choice; the camera with its stored place and
/// panning buttons, and the Escape menu, whose "&lt;&lt;" returns to the gender selection.
/// </summary>
public static class Menu3DScene
{
    public const string Path = "Quorvex/Vessa/Scenes/menu3D";
    public const string ItemPrefix = "labyrinth_";
    public const string WingedWorldName = "winged_world";
    public const string SceneSelectionName = "scene_selection";
    public const string StoryFloorsName = "story_floors";
    public const string SkyPathName = "sky_path";
    public const string InfoName = "info";
    public const string LanguageName = "language";
    public const string CoverName = "blackBox";
    public const float CameraHeight = 30f;

    public static readonly Color Grass = new(0.33f, 0.55f, 0.3f);
    public static readonly Color Road = new(0.72f, 0.64f, 0.48f);
    public static readonly Color Sky = new(0.55f, 0.74f, 0.92f);
    /// <summary>Behind every label of the map: dark enough for light text over grass and road alike.</summary>
    public static readonly Color LabelPlate = new(0.04f, 0.05f, 0.07f, 0.8f);

    /// <summary>Where each labyrinth stands on the map, in road order: the road winds back between the landmarks.</summary>
    public static readonly Vector3[] Spots =
    {
        new(0, 0, 0), new(16f, 0, 7f), new(-1f, 0, 15f), new(13f, 0, 25f),
    };

    public static readonly Vector3 WingedWorldAt = new(-21f, 0, 3f);
    public static readonly Vector3 SceneSelectionAt = new(-17f, 0, 21f);
    /// <summary>The row of the other older modes and screens in front of the road.</summary>
    public const float FrontRowZ = -15f;

    /// <summary>The first labyrinth is always open; the others once their key is stored.</summary>
    public static bool IsOpen(int k) => k == 0 || ClickOnMapItem.IsOpenStored(ItemPrefix + (k + 1));

    /// <summary>The camera's place before the map frames itself for the window (<see cref="MapCamera"/>).</summary>
    public static Vector3 StartCamera => new(Spots[0].X, CameraHeight, Spots[0].Z - 30f);

    public static void Build()
    {
        var camera = SceneKit.Camera(StartCamera, new Vector3(45f, 0, 0), Sky, fov: 60f);
        camera.Add<SaveCameraPosition>();
        camera.Add<CameraControll>();
        SceneKit.Sun(new Vector3(50f, -30f, 0), new Color(0.45f, 0.46f, 0.52f));
        new SceneObject("Sky").Add<SkyGradient>(s =>
        {
            s.Top = new Color(0.3f, 0.5f, 0.85f);
            s.Horizon = Sky;
            s.Bottom = Grass;
        });
        // Wide enough that a camera stood far back for a tall window still sees grass up to its top edge.
        SceneKit.Shape("Ground", ShapeKind.Plane, Grass, new Vector3(0, -0.05f, 40f), new Vector3(90f, 1f, 80f));
        RoadBetween(WingedWorldAt, Spots[0]);
        for (var k = 0; k + 1 < Spots.Length; k++) RoadBetween(Spots[k], Spots[k + 1]);

        var items = new ClickOnMapItem[Spots.Length];
        for (var k = 0; k < Spots.Length; k++) items[k] = Item(k);
        for (var k = 0; k + 1 < items.Length; k++) items[k].activateOnRoadNext.Add(items[k + 1]);
        items[0].forceActivale = true;

        var signs = new List<SceneObject>
        {
            Sign(WingedWorldName, LabyrinthTexts.WingedWorld, WingedWorldAt, new Color(0.95f, 0.95f, 1f), SceneName(WorldScene.Path), Winged),
            Sign(SceneSelectionName, LabyrinthTexts.AllScenes, SceneSelectionAt, new Color(0.95f, 0.8f, 0.35f), SceneSelectionScene.Name, Frames),
            // The other older modes and screens stand in a row in front of the road, their captions above them.
            Sign(InfoName, LabyrinthTexts.Info, new Vector3(-24f, 0, FrontRowZ), new Color(0.35f, 0.6f, 0.95f), SceneName(InfoScene.Path), InfoMark, labelHeight: 1f, labelAt: 6.3f),
            Sign(StoryFloorsName, LabyrinthTexts.StoryFloors, new Vector3(-9f, 0, FrontRowZ), StoryFloorsPlate.EdgeColor, SceneName(StoryFloorsScene.Path), Plates, labelHeight: 1f, labelAt: 6.3f),
            Sign(SkyPathName, LabyrinthTexts.SkyPath, new Vector3(9f, 0, FrontRowZ), new Color(0.55f, 0.78f, 1f), SceneName(SkyPathScene.Path), Platforms, labelHeight: 1f, labelAt: 6.3f),
            Sign(LanguageName, SelectLanguargeScene.OpenButtonText, new Vector3(24f, 0, FrontRowZ), new Color(0.45f, 0.85f, 0.6f), SceneName(SelectLanguargeScene.Path), Globe, labelHeight: 1f, labelAt: 6.3f),
        };
        // Added after the others, so it starts once the stored place has been applied.
        camera.Add<MapCamera>(m =>
        {
            foreach (var item in items) m.framed.Add(item.SceneObject);
            m.framed.AddRange(signs);
        });

        var screen = new SceneObject("Menu3DScreen");
        screen.Add<DROPABLE_MenuForLevel_menu3D>(m => m.scenePreviousToLoad = "genreSeletion");
        SceneKit.Statistics();
    }

    /// <summary>A label of the map on its dark plate, in a light tint of its figure's colour.</summary>
    public static TextMesh3D Label(Transform parent, string text, float at, float height, Color color)
    {
        var label = new SceneObject("label");
        label.Transform.SetParent(parent, keepWorldPose: false);
        label.Transform.LocalPosition = new Vector3(0, at, 0);
        return label.Add<TextMesh3D>(m =>
        {
            m.Text = text;
            m.Height = height;
            m.Color = Color.Lerp(color, Color.White, 0.35f);
            m.Plate = LabelPlate;
        });
    }

    /// <summary>A labyrinth on the map: a little maze of its scene's colours under its number, with its cover.</summary>
    private static ClickOnMapItem Item(int k)
    {
        var style = LabyrinthScene.Styles[k];
        var root = new SceneObject(ItemPrefix + (k + 1));
        root.Transform.Position = Spots[k];
        var t = root.Transform;
        SceneKit.Shape("base", ShapeKind.Box, style.Floor, new Vector3(0, 0.25f, 0), new Vector3(8f, 0.5f, 8f), t);
        // A few walls, so each looks like what it leads to.
        (float X, float Z, float W, float D)[] walls =
        {
            (0, -3.6f, 8f, 0.6f), (0, 3.6f, 8f, 0.6f), (-3.6f, 0, 0.6f, 8f), (3.6f, 0, 0.6f, 8f), (-1.2f, -1f, 0.6f, 4.5f), (1.4f, 1.2f, 4.2f, 0.6f),
        };
        foreach (var (x, z, w, d) in walls) SceneKit.Shape("wall", ShapeKind.Box, style.Wall, new Vector3(x, 1f, z), new Vector3(w, 1.5f, d), t);
        Label(t, LabyrinthTexts.Labyrinth(k + 1), 4.5f, 1.6f, Color.White);
        var cover = SceneKit.Shape(CoverName, ShapeKind.Box, new Color(0.02f, 0.02f, 0.03f), new Vector3(0, 1.4f, 0), new Vector3(8.6f, 2.8f, 8.6f), t);
        var collider = root.Add<BoxCollider>(b =>
        {
            b.Size = new Vector3(8f, 3f, 8f);
            b.Center = new Vector3(0, 1.5f, 0);
            // Locked as the scene starts: an entry revealed before its own first frame is not clickable while it blinks.
            b.Enabled = false;
        });
        return root.Add<ClickOnMapItem>(c =>
        {
            c.levelToLoadName = style.SceneName;
            c.blackBox = cover;
            c.colliderMy = collider;
        });
    }

    private static string SceneName(string path) => path[(path.LastIndexOf('/') + 1)..];

    /// <summary>A clickable landmark on the map that leads to another scene: a plinth, a figure of what it leads to and its caption.</summary>
    public static SceneObject Sign(string name, string caption, Vector3 at, Color color, string scene, Action<Transform, Color> figure, float labelHeight = 1.4f, float labelAt = 5.5f)
    {
        var root = new SceneObject(name);
        root.Transform.Position = at;
        // Landmarks a little larger than the labyrinths, so they are easy to hit from any camera place.
        root.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        var t = root.Transform;
        SceneKit.Shape("plinth", ShapeKind.Cylinder, new Color(0.6f, 0.58f, 0.55f), new Vector3(0, 0.4f, 0), new Vector3(3.5f, 0.4f, 3.5f), t);
        figure(t, color);
        Label(t, caption, labelAt, labelHeight, color);
        root.Add<BoxCollider>(b =>
        {
            b.Size = new Vector3(5f, 5f, 3f);
            b.Center = new Vector3(0, 2.5f, 0);
        });
        root.Add<ClickOnMapSign>(o => o.sceneToLoad = scene);
        return root;
    }

    private static void Winged(Transform t, Color color)
    {
        SceneKit.Shape("body", ShapeKind.Capsule, color, new Vector3(0, 2.3f, 0), new Vector3(1f, 1.5f, 1f), t);
        SceneKit.Shape("wing_left", ShapeKind.Box, color, new Vector3(-1.5f, 3f, 0), new Vector3(2.4f, 1.6f, 0.15f), t).Transform.LocalEulerAngles = new Vector3(0, 0, 25f);
        SceneKit.Shape("wing_right", ShapeKind.Box, color, new Vector3(1.5f, 3f, 0), new Vector3(2.4f, 1.6f, 0.15f), t).Transform.LocalEulerAngles = new Vector3(0, 0, -25f);
    }

    private static void Frames(Transform t, Color color)
    {
        for (var k = 0; k < 3; k++)
        {
            SceneKit.Shape("frame", ShapeKind.Box, Color.Lerp(color, Color.White, k * 0.2f), new Vector3(-1.6f + k * 1.6f, 2f + k * 0.3f, 0), new Vector3(1.3f, 1.3f, 0.2f), t);
        }
    }

    /// <summary>Plates climbing away, each turned 30° from the last, as the story floors go.</summary>
    private static void Plates(Transform t, Color color)
    {
        for (var k = 0; k < 3; k++)
        {
            var plate = SceneKit.Shape("plate", ShapeKind.Box, Color.Lerp(StoryFloorsPlate.SlabColor, color, k * 0.3f), new Vector3((k - 1) * 0.9f, 1.3f + k * 1.1f, k * 0.3f), new Vector3(1.8f, 0.2f, 2.4f), t);
            plate.Transform.LocalEulerAngles = new Vector3(-20f, k % 2 == 0 ? 30f : -30f, 0);
        }
    }

    /// <summary>Square platforms floating apart, as on the sky path.</summary>
    private static void Platforms(Transform t, Color color)
    {
        (float X, float Y)[] at = { (-1.4f, 1.4f), (0.2f, 2.5f), (1.5f, 3.6f) };
        foreach (var (x, y) in at) SceneKit.Shape("platform", ShapeKind.Box, color, new Vector3(x, y, 0), new Vector3(1.3f, 0.25f, 1.3f), t);
    }

    /// <summary>A large "i".</summary>
    private static void InfoMark(Transform t, Color color)
    {
        SceneKit.Shape("stem", ShapeKind.Cylinder, color, new Vector3(0, 2.1f, 0), new Vector3(0.9f, 1.8f, 0.9f), t);
        SceneKit.Shape("dot", ShapeKind.Sphere, color, new Vector3(0, 4.1f, 0), new Vector3(1.1f, 1.1f, 1.1f), t);
    }

    /// <summary>A globe with its ring, for the languages of the world.</summary>
    private static void Globe(Transform t, Color color)
    {
        SceneKit.Shape("globe", ShapeKind.Sphere, color, new Vector3(0, 2.7f, 0), new Vector3(2.6f, 2.6f, 2.6f), t);
        SceneKit.Shape("ring", ShapeKind.Cylinder, Color.Lerp(color, Color.White, 0.5f), new Vector3(0, 2.7f, 0), new Vector3(3.3f, 0.08f, 3.3f), t).Transform.LocalEulerAngles = new Vector3(0, 0, 20f);
    }

    private static void RoadBetween(Vector3 a, Vector3 b)
    {
        var d = b - a;
        var road = SceneKit.Shape("road", ShapeKind.Box, Road, (a + b) / 2f + new Vector3(0, 0.02f, 0), new Vector3(2.2f, 0.04f, d.Length()));
        road.Transform.EulerAngles = new Vector3(0, MathF.Atan2(d.X, d.Z) * 180f / MathF.PI, 0);
    }
}
