namespace Game.App;

using Game.Platform;

/// <summary>Escape leaves the room service and changes scene through the loader scene.</summary>
public sealed class LoadSceneOnEsc : Component
{
    public string sceneToLoad = "scene1";

    protected override void OnFrame()
    {
        if (!Controls.KeyPressed(Key.Escape)) return;
        GamePlatform.Rooms.Disconnect();
        SceneLoader.LoadScene(sceneToLoad);
    }
}
