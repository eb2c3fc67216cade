namespace Game.Scenes;

using Engine.Physics;
using Game.App;
using Game.Labyrinth;
using Game.Screens;

/// <summary>
/// The level map "menu3D", hub of the older modes: the labyrinths along a road, the locked ones under black
/// covers; the way back to the winged world and the scene-selection screen beside the road; the camera with its
/// stored place and panning buttons, and the Escape menu, whose "&lt;&lt;" returns to the gender selection.
/// </summary>
public static class Menu3DScene
{
    public const string Path = "Quorvex/Vessa/Scenes/menu3D";
    public const string ItemPrefix = "labyrinth_";
    public const string WingedWorldName = "winged_world";
    public const string SceneSelectionName = "scene_selection";
    public const string CoverName = "blackBox";
    public const float CameraHeight = 30f;

    public static readonly Color Grass = new(0.33f, 0.55f, 0.3f);
    public static readonly Color Road = new(0.72f, 0.64f, 0.48f);
    public static readonly Color Sky = new(0.55f, 0.74f, 0.92f);

    /// <summary>Where each labyrinth stands on the map, in road order.</summary>
    public static readonly Vector3[] Spots =
    {
        new(0, 0, 0), new(24f, 0, 8f), new(48f, 0, 0), new(72f, 0, 8f),
    };

    /// <summary>The first labyrinth is always open; the others once their key is stored.</summary>
    public static bool IsOpen(int k) => k == 0 || ClickOnMapItem.IsOpenStored(ItemPrefix + (k + 1));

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
        SceneKit.Shape("Ground", ShapeKind.Plane, Grass, new Vector3(36f, -0.05f, 4f), new Vector3(40f, 1f, 30f));
        RoadBetween(new Vector3(-24f, 0, 4f), Spots[0]);
        for (var k = 0; k + 1 < Spots.Length; k++) RoadBetween(Spots[k], Spots[k + 1]);

        var items = new ClickOnMapItem[Spots.Length];
        for (var k = 0; k < Spots.Length; k++) items[k] = Item(k);
        for (var k = 0; k + 1 < items.Length; k++) items[k].activateOnRoadNext.Add(items[k + 1]);
        items[0].forceActivale = true;

        Sign(WingedWorldName, LabyrinthTexts.WingedWorld, new Vector3(-24f, 0, 4f), new Color(0.95f, 0.95f, 1f), WorldScene.Path[(WorldScene.Path.LastIndexOf('/') + 1)..], winged: true);
        Sign(SceneSelectionName, LabyrinthTexts.AllScenes, new Vector3(-10f, 0, 16f), new Color(0.95f, 0.8f, 0.35f), SceneSelectionScene.Name, winged: false);

        var screen = new SceneObject("Menu3DScreen");
        screen.Add<DROPABLE_MenuForLevel_menu3D>(m => m.scenePreviousToLoad = "genreSeletion");
        SceneKit.Statistics();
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
        var label = new SceneObject("label");
        label.Transform.SetParent(t, keepWorldPose: false);
        label.Transform.LocalPosition = new Vector3(0, 4.5f, 0);
        label.Add<TextMesh3D>(m =>
        {
            m.Text = LabyrinthTexts.Labyrinth(k + 1);
            m.Height = 1.6f;
            m.Color = Color.White;
        });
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

    /// <summary>A clickable landmark beside the road that leads to another scene; the hub's other modes get theirs the same way.</summary>
    public static void Sign(string name, string caption, Vector3 at, Color color, string scene, bool winged)
    {
        var root = new SceneObject(name);
        root.Transform.Position = at;
        // Landmarks a little larger than the labyrinths, so they are easy to hit from any camera place.
        root.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        var t = root.Transform;
        SceneKit.Shape("plinth", ShapeKind.Cylinder, new Color(0.6f, 0.58f, 0.55f), new Vector3(0, 0.4f, 0), new Vector3(3.5f, 0.4f, 3.5f), t);
        if (winged)
        {
            SceneKit.Shape("body", ShapeKind.Capsule, color, new Vector3(0, 2.3f, 0), new Vector3(1f, 1.5f, 1f), t);
            SceneKit.Shape("wing_left", ShapeKind.Box, color, new Vector3(-1.5f, 3f, 0), new Vector3(2.4f, 1.6f, 0.15f), t).Transform.LocalEulerAngles = new Vector3(0, 0, 25f);
            SceneKit.Shape("wing_right", ShapeKind.Box, color, new Vector3(1.5f, 3f, 0), new Vector3(2.4f, 1.6f, 0.15f), t).Transform.LocalEulerAngles = new Vector3(0, 0, -25f);
        }
        else
        {
            for (var k = 0; k < 3; k++)
            {
                SceneKit.Shape("frame", ShapeKind.Box, Color.Lerp(color, Color.White, k * 0.2f), new Vector3(-1.6f + k * 1.6f, 2f + k * 0.3f, 0), new Vector3(1.3f, 1.3f, 0.2f), t);
            }
        }
        var label = new SceneObject("label");
        label.Transform.SetParent(t, keepWorldPose: false);
        label.Transform.LocalPosition = new Vector3(0, 5.5f, 0);
        label.Add<TextMesh3D>(m =>
        {
            m.Text = caption;
            m.Height = 1.4f;
            m.Color = color;
        });
        root.Add<BoxCollider>(b =>
        {
            b.Size = new Vector3(5f, 5f, 3f);
            b.Center = new Vector3(0, 2.5f, 0);
        });
        root.Add<OnClickLoadScene>(o => o.sceneToLoad = scene);
    }

    private static void RoadBetween(Vector3 a, Vector3 b)
    {
        var d = b - a;
        var road = SceneKit.Shape("road", ShapeKind.Box, Road, (a + b) / 2f + new Vector3(0, 0.02f, 0), new Vector3(2.2f, 0.04f, d.Length()));
        road.Transform.EulerAngles = new Vector3(0, MathF.Atan2(d.X, d.Z) * 180f / MathF.PI, 0);
    }
}
