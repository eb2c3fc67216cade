namespace Game.Tests.World;

using Engine.Core;
using Engine.Physics;
using Game.Platform;
using Game.Tests.Support;
using Game.World;
using Game.World.Characters;

/// <summary>A headless scene holding one player object with both character variants, as the player template carries them.</summary>
public sealed class WingsTestPlayer : IDisposable
{
    public const string Scene = "wingsTest";

    private WingsTestPlayer(GameFixture game) => Game = game;

    public GameFixture Game { get; }
    public SceneObject Root => SceneObject.Find(RootName) ?? throw new InvalidOperationException("no player");
    public string RootName { get; private init; } = "Player";
    public SceneObject Variant(bool male) => Root.Transform.FindChild(male ? CharacterFigures.MaleName : CharacterFigures.FemaleName)!.SceneObject;
    public WingsManager Wings(bool male = true) => Variant(male).Get<WingsManager>()!;
    public Target Controller => Root.Get<Target>()!;
    public RigidBody Body => Root.Get<RigidBody>()!;

    /// <summary>
    /// A player named <paramref name="name"/>, owned by this client or not, with a body and a small sphere collider;
    /// <paramref name="scene"/> adds more objects.
    /// </summary>
    public static WingsTestPlayer Start(bool mine = true, string name = "Player", Action? scene = null, Action? beforeStart = null)
    {
        var game = new GameFixture(new TestGame().With("Tests/" + Scene, () =>
        {
            var player = new SceneObject(name);
            player.Add<Owner>(o => o.IsMine = mine);
            player.Add<Target>(t => t.IsLocal = mine);
            player.Add<RigidBody>(b => b.CanSleep = false);
            player.Add<SphereCollider>();
            CharacterFigures.Build(player.Transform, isMale: true);
            CharacterFigures.Build(player.Transform, isMale: false);
            scene?.Invoke();
        }), startScene: Scene);
        beforeStart?.Invoke();
        game.Host.RunFrame();
        return new WingsTestPlayer(game) { RootName = name };
    }

    /// <summary>What the controller does with its gender: both variants, male first.</summary>
    public void ApplyGenre(bool male, int times = 1)
    {
        var maleApply = Variant(true).Get<CP_PA_W_GenreApply>()!;
        var femaleApply = Variant(false).Get<CP_PA_W_GenreApply>()!;
        for (var i = 0; i < times; i++)
        {
            maleApply.Apply(male);
            femaleApply.Apply(male);
        }
    }

    public void Dispose() => Game.Dispose();

    public sealed class Owner : Component, INetworkOwnership
    {
        public bool IsMine { get; set; }
    }

    /// <summary>Stands in for the player controller: records what applying the gender asks of it.</summary>
    public sealed class Target : Component, IGenreTarget
    {
        public WingsManager? windManager { get; set; }
        public bool IsLocal { get; set; }
        public int InitWingSizeCalls { get; private set; }

        public void InitWingSize()
        {
            InitWingSizeCalls++;
            windManager?.LoadWingsSize();
        }
    }
}
