namespace Game.Scenes;

using Engine.Audio;
using Engine.Physics;
using Game.Explorer;
using Game.Labyrinth;

/// <summary>
/// A labyrinth scene: built at random when it starts, walked in first person from the middle of the top row,
/// with the map in the corner, the Escape menu and the congratulation at the exit. Four of them, of different
/// sizes, colours and light, lie on the level map's road.
/// </summary>
public static class LabyrinthScene
{
    public const string PathPrefix = "Quorvex/Vessa/Scenes/";
    public const string PlayerTag = "player";
    public const string PlayerName = "Player";
    public const string CameraName = "Camera";
    public const float EyeHeight = 1.6f;
    public const float BodyHeight = 1.8f;
    public const float BodyRadius = 0.3f;

    public static readonly LabyrinthStyle[] Styles =
    {
        // Morning in a garden maze: the smallest, bright and warm.
        new("labyrinth1", 3, new Color(0.55f, 0.5f, 0.4f), new Color(0.3f, 0.55f, 0.28f), new Color(0.62f, 0.42f, 0.24f), new Color(0.85f, 0.8f, 0.65f), new Color(1f, 0.95f, 0.7f),
            new Color(0.62f, 0.8f, 0.95f), new Color(1f, 0.97f, 0.9f), new Color(0.45f, 0.46f, 0.5f), new Vector3(55f, -30f, 0), 40f, 160f, WallPattern.Hedge, WallPattern.Planks),
        // Sandstone at noon.
        new("labyrinth2", 5, new Color(0.78f, 0.68f, 0.5f), new Color(0.82f, 0.62f, 0.38f), new Color(0.45f, 0.3f, 0.2f), new Color(0.95f, 0.85f, 0.6f), new Color(1f, 0.9f, 0.6f),
            new Color(0.55f, 0.75f, 0.98f), new Color(1f, 0.98f, 0.92f), new Color(0.5f, 0.48f, 0.45f), new Vector3(80f, 20f, 0), 50f, 200f, WallPattern.Blocks, WallPattern.Planks),
        // Blue stone at dusk, fog closing in.
        new("labyrinth3", 7, new Color(0.3f, 0.32f, 0.4f), new Color(0.32f, 0.4f, 0.62f), new Color(0.72f, 0.55f, 0.3f), new Color(0.6f, 0.65f, 0.8f), new Color(1f, 0.75f, 0.4f),
            new Color(0.55f, 0.4f, 0.5f), new Color(1f, 0.7f, 0.5f), new Color(0.3f, 0.28f, 0.36f), new Vector3(12f, 120f, 0), 12f, 45f, WallPattern.Bricks, WallPattern.Blocks),
        // Night in dark basalt under a pale moon: the largest.
        new("labyrinth4", 10, new Color(0.2f, 0.2f, 0.22f), new Color(0.22f, 0.2f, 0.26f), new Color(0.55f, 0.15f, 0.15f), new Color(0.5f, 0.5f, 0.6f), new Color(0.6f, 0.85f, 1f),
            new Color(0.04f, 0.05f, 0.12f), new Color(0.55f, 0.6f, 0.8f), new Color(0.22f, 0.23f, 0.32f), new Vector3(40f, 200f, 0), 8f, 30f, WallPattern.Blocks, WallPattern.Bricks),
    };

    public static string PathOf(LabyrinthStyle style) => PathPrefix + style.SceneName;

    public static void Register(SceneDirector scenes)
    {
        foreach (var style in Styles)
        {
            // The lambda runs only when the scene is built, after this loop has ended, so it must
            // hold the style of its own pass.
            var s = style;
            scenes.Register(PathOf(s), () => Build(s));
        }
    }

    public static void Build(LabyrinthStyle style)
    {
        SceneKit.Sun(style.SunEuler, style.Ambient).Get<DirectionalLight>()!.Color = style.Sun;
        var sky = new SceneObject("Sky");
        sky.Add<SkyGradient>(s =>
        {
            s.Top = style.Sky;
            s.Horizon = Color.Lerp(style.Sky, Color.White, 0.35f);
            s.Bottom = style.Floor;
        });
        sky.Add<Fog>(f =>
        {
            f.Color = Color.Lerp(style.Sky, Color.White, 0.2f);
            f.Start = style.FogStart;
            f.End = style.FogEnd;
        });

        var builder = new SceneObject("LabyrinthBuilder");
        var level = builder.Add<initLevel>(l =>
        {
            l.fMainCubeWidth = LabyrinthPieces.Cell;
            l.mainCube = LabyrinthPieces.MainCubes(style);
            l.blockCube = LabyrinthPieces.BlockCube(style);
            l.iLevelSize = style.Size;
        });
        new SceneObject("LastBlockReplacer").Add<ReplaceLastBlock>();
        LabyrinthPieces.FinishMarker();
        var trigger = LabyrinthPieces.FinishTrigger();

        var player = Player(style);
        var walker = player.Get<CaracterMove>()!;
        player.Add<FaceTheCorridor>(f => f.builder = level);
        var manager = new SceneObject("LevelManager");
        var menu = manager.Add<GameManu>(m => m.caracterMove_scr = walker);
        manager.Add<PaintMapToTexture>(p =>
        {
            p.playerGameobject = player;
            p.backgroundTx = PaintMapToTexture.Background();
        });
        manager.Add<LevelManager>();
        trigger.Add<triggerEnterByTag>(t =>
        {
            t.gameManu = menu;
            t.caracterMove = walker;
        });
        new SceneObject("TutControlls").Add<TutControlls>(t =>
        {
            t.fingerLeft = LabyrinthPictures.FingerHint(left: true);
            t.fingerRight = LabyrinthPictures.FingerHint(left: false);
        });
        SceneKit.Statistics();
    }

    /// <summary>The walker on the first piece (the middle of the top row), facing down the rows.</summary>
    public static Vector3 StartPosition(int size) => new(LabyrinthPieces.Cell * (size / 2), LabyrinthPieces.FloorY + 0.05f, 0);

    private static SceneObject Player(LabyrinthStyle style)
    {
        var body = new SceneObject(PlayerName) { Tag = PlayerTag };
        // Integer division picks the start column: size 3 starts 1 cell along x, size 7 starts 3,
        // and the even size 10 starts 5. The feet begin 0.05 above the floor, so the capsule does
        // not start inside it.
        body.Transform.Position = StartPosition(style.Size);
        body.Add<RigidBody>(b =>
        {
            b.Mass = 1f;
            // Keeps contacts from tipping the capsule over, which would tilt the camera parented
            // to it.
            b.FreezeRotation = true;
            b.CanSleep = false;
            b.Friction = 0f;
        });
        body.Add<CapsuleCollider>(c =>
        {
            c.Height = BodyHeight;
            c.Radius = BodyRadius;
            // Lifts the capsule by half its height, 0.9, so that the body's origin is at the feet
            // and positions can be given from the floor up.
            c.Center = new Vector3(0, BodyHeight / 2f, 0);
        });
        var camera = new SceneObject(CameraName) { Tag = "MainCamera" };
        camera.Transform.SetParent(body.Transform, keepWorldPose: false);
        camera.Transform.LocalPosition = new Vector3(0, EyeHeight, 0);
        camera.Add<Camera>(c =>
        {
            c.Background = style.Sky;
            c.FieldOfView = 65f;
            // Must stay well below BodyRadius: the body's axis can come within 0.3 of a wall, and
            // a larger near distance would cut the wall open in view.
            c.Near = 0.05f;
            // Lies beyond the longest FogEnd in Styles, 200, so fog hides distant walls before the
            // far plane cuts them.
            c.Far = 300f;
        });
        var steps = new SceneObject("FootSteps");
        steps.Transform.SetParent(body.Transform, keepWorldPose: false);
        steps.Add<AudioSource>(a =>
        {
            // The sizes in Styles all differ, so each labyrinth has its own footstep seed and
            // keeps it on every visit.
            a.Clip = SoundGenerator.Footstep(seed: style.Size);
            a.Volume = 0.5f;
        });
        var foot = steps.Add<FoolSteps>();
        body.Add<CaracterMove>(m =>
        {
            m.mainCamera = camera;
            m.footSteps = foot;
        });
        return body;
    }
}
