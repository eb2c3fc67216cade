namespace Game.Scenes;

/// <summary>The world's view until the local player's own camera takes over; then it switches itself off.</summary>
public sealed class WorldSceneOverview : Component
{
    private Camera? own;

    protected override void OnStarted() => own = Get<Camera>();

    protected override void OnFrame()
    {
        if (SceneObject.Find("Player") is not { IsDestroyed: false } player) return;
        var camera = player.GetInChildren<Camera>();
        if (camera is null || !camera.Enabled) return;
        if (own is not null) own.Enabled = false;
        Enabled = false;
    }
}
