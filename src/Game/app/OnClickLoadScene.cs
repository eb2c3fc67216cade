namespace Game.App;

/// <summary>Clicking or touching the object changes scene through the loader scene.</summary>
public sealed class OnClickLoadScene : Component
{
    public string sceneToLoad = "scene1";

    protected override void OnClicked() => SceneLoader.LoadScene(sceneToLoad);
}
