namespace Game.Labyrinth;

using Game.App;

/// <summary>A landmark on the level map that leads to another scene; like a labyrinth, a drag that ends on it is no click.</summary>
public sealed class ClickOnMapSign : Component
{
    public string sceneToLoad = "";

    protected override void OnClicked()
    {
        if (!ClickOnMapItem.IsMapClick()) return;
        SaveCameraPosition.Instance?.SavePosition();
        SceneLoader.LoadScene(sceneToLoad);
    }
}
