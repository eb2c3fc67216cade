namespace Game.Scenes;

using Engine.Ui;
using Game.App;

/// <summary>The first scene: the run's one UI event system, and the preload component.</summary>
public static class PreloadScene
{
    public const string Path = "Quorvex/Vessa/Scenes/preload";

    public static void Build()
    {
        SceneKit.Camera(Vector3.Zero, Vector3.Zero, new Color(0.05f, 0.06f, 0.09f));
        var events = new SceneObject("EventSystem");
        var system = events.Add<UiEventSystem>();
        events.Add<EventSystemMono>(m => m.eventSystem = system);
        events.Add<PersistantGobjectMono>();
        new SceneObject("Preload").Add<PreloadMono>();
        // From the first scene on, so that every later scene change is reported.
        SceneKit.Statistics();
        SceneKit.Shell();
    }
}
