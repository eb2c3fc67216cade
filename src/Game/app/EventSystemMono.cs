namespace Game.App;

using Engine.Ui;

/// <summary>Keeps its own UI event system for the whole run and destroys the ones later scenes bring.</summary>
public sealed class EventSystemMono : Component
{
    public UiEventSystem? eventSystem;

    protected override void OnCreated() => Stage.Loaded += OnSceneLoaded;

    protected override void OnDestroyed() => Stage.Loaded -= OnSceneLoaded;

    private void OnSceneLoaded(Scene scene)
    {
        var systems = SceneObject.FindComponents<UiEventSystem>(includeInactive: true);
        if (systems.Length == 0)
        {
            Log.Error("EventSystem not found.");
            return;
        }
        for (var i = systems.Length - 1; i >= 0; i--)
        {
            if (systems[i] != eventSystem) systems[i].SceneObject.Destroy();
        }
    }
}
