namespace Game.Tests.World;

using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Game.Tests.Support;
using Game.World;
using Game.World.Characters;

/// <summary>A headless scene with player objects carrying what the player template carries, and the dispatcher's container.</summary>
public sealed class ControllerTestPlayer : IDisposable
{
    public const string Scene = "controllerTest";

    private ControllerTestPlayer(GameFixture game) => Game = game;

    public GameFixture Game { get; }

    public static SceneObject Player(string name) => SceneObject.Find(name) ?? throw new InvalidOperationException("no " + name);

    public static CP_PA_W_PlayerControll Controller(string name) => Player(name).Get<CP_PA_W_PlayerControll>()!;

    public static CP_PA_W_NetworkDataSender Sender(string name) => Player(name).Get<CP_PA_W_NetworkDataSender>()!;

    /// <summary>The local "Player" and a remote copy "Remote", unless told otherwise; <paramref name="scene"/> adds more objects.</summary>
    public static ControllerTestPlayer Start(bool withRemote = true, bool withCamera = true, Action? scene = null, int width = 1280, int height = 720)
    {
        var game = new GameFixture(new TestGame().With("Tests/" + Scene, () =>
        {
            Build("Player", mine: true, withCamera);
            if (withRemote) Build("Remote", mine: false, withCamera);
            CP_PA_W_InitServer.EnsureDispatcherContainer();
            scene?.Invoke();
        }), startScene: Scene, width: width, height: height);
        game.Host.RunFrame();
        return new ControllerTestPlayer(game);
    }

    /// <summary>A player object; without <paramref name="mine"/> its ownership comes from the view a spawn gives it.</summary>
    /// <remarks>Without <paramref name="withBody"/> it stands where it is put, as a player resting on the ground does.</remarks>
    public static SceneObject Build(string name, bool? mine, bool withCamera = true, bool withBody = true)
    {
        var root = new SceneObject(name);
        if (mine is { } m) root.Add<WingsTestPlayer.Owner>(o => o.IsMine = m);
        if (withBody)
        {
            root.Add<RigidBody>(b =>
            {
                b.CanSleep = false;
                b.UseGravity = false;
            });
        }
        root.Add<CapsuleCollider>();
        var controller = root.Add<CP_PA_W_PlayerControll>();
        root.Add<CP_PA_W_NetworkDataSender>();
        if (withCamera)
        {
            var cam = new SceneObject("Camera");
            cam.Transform.SetParent(root.Transform, keepWorldPose: false);
            cam.Add<Camera>();
        }
        var foot = new SceneObject("Foot");
        foot.Transform.SetParent(root.Transform, keepWorldPose: false);
        foot.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        var label = new SceneObject("Name");
        label.Transform.SetParent(root.Transform, keepWorldPose: false);
        label.Add<TextMesh3D>();
        controller.playerFootGround = foot.Add<PlayerFootGround>();
        controller.name_text = label;
        controller.genreApplyMale = CharacterFigures.Build(root.Transform, isMale: true).Get<CP_PA_W_GenreApply>();
        controller.genreApplyfemale = CharacterFigures.Build(root.Transform, isMale: false).Get<CP_PA_W_GenreApply>();
        return root;
    }

    public void Dispose() => Game.Dispose();
}
