namespace Game.Tests.Story;

using Engine.Application;
using Engine.Core;
using Engine.Hosting;
using Engine.Physics;
using Game.Scenes;
using Game.Story;
using Game.Tests.Support;

/// <summary>
/// A headless story-floors scene: the container of plates, the first plate at the origin and a
/// plain player body tagged as the plates expect, moved by hand from place to place.
/// </summary>
internal sealed class FloorRig : IDisposable
{
    public const string ScenePath = "Tests/floorRig";
    /// <summary>Height of the capsule's centre above a plate when it stands on it.</summary>
    public const float StandHeight = 1.05f;

    private FloorRig(GameFixture game) => Game = game;

    public GameFixture Game { get; }
    public SceneObject Player { get; private init; } = null!;
    public SceneObject Container { get; private init; } = null!;
    public SceneObject First { get; private init; } = null!;

    public static FloorRig Start(int storyIndex = -1, float firstYaw = 0f, SystemLanguage language = SystemLanguage.English, Action? more = null, float startAlong = 2f)
    {
        SceneObject container = null!, first = null!, player = null!;
        var game = new GameFixture(new TestGame().With(ScenePath, () =>
        {
            // The run's reset has happened by now; the zones read the index when they start.
            global::Game.Story.Story.nextSroryIndex = storyIndex;
            container = new SceneObject("Plates");
            first = StoryFloorsPlate.First(container.Transform, Vector3.Zero, firstYaw);
            player = new SceneObject("Player") { Tag = "Player" };
            player.Transform.Position = first.Transform.TransformPoint(new Vector3(0, StandHeight, startAlong));
            player.Add<RigidBody>(b =>
            {
                b.FreezeRotation = true;
                b.CanSleep = false;
            });
            player.Add<CapsuleCollider>();
            more?.Invoke();
        }), startScene: ScenePath, language: language);
        var rig = new FloorRig(game) { Container = container, First = first, Player = player };
        rig.Settle();
        return rig;
    }

    public HeadlessHost Host => Game.Host;

    /// <summary>Long enough for a physics step to see where things now are.</summary>
    public void Settle() => Host.RunFrames(3);

    /// <summary>Puts the player standing on <paramref name="plate"/>, <paramref name="along"/> units from its near edge.</summary>
    public void Put(SceneObject plate, float along)
    {
        Player.Transform.Position = plate.Transform.TransformPoint(new Vector3(0, StandHeight, along));
        Player.Get<RigidBody>()!.Velocity = Vector3.Zero;
        Settle();
    }

    public void OnZone(SceneObject plate) => Put(plate, 2f);

    public void OnTrigger(SceneObject plate) => Put(plate, StoryFloorsPlate.Length - 0.6f);

    /// <summary>Plates made from the template, in the order they were made.</summary>
    public List<SceneObject> NewPlates()
    {
        var plates = new List<SceneObject>();
        for (var i = 0; i < Container.Transform.ChildCount; i++)
        {
            var o = Container.Transform.GetChild(i).SceneObject;
            if (o.Name == TrigerOpenNext.NewPlateName && !o.IsDestroyed) plates.Add(o);
        }
        return plates;
    }

    public static TrigerOpenNext TriggerOf(SceneObject plate) => plate.Transform.FindChild(StoryFloorsPlate.TriggerName)!.SceneObject.Get<TrigerOpenNext>()!;

    public static global::Game.Story.Story? ZoneOf(SceneObject plate) => plate.Transform.FindChild(StoryFloorsPlate.ZoneName)?.SceneObject.Get<global::Game.Story.Story>();

    public void Dispose() => Game.Dispose();
}
