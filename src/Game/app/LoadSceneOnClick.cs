namespace Game.App;

using Engine.Ui;

/// <summary>A UI button that loads a scene directly when clicked.</summary>
public sealed class LoadSceneOnClick : Component
{
    public UiButton? buttonComponent;
    public string sceneToLoad = "";

    protected override void OnCreated()
    {
        buttonComponent ??= Get<UiButton>();
        buttonComponent?.AddListener(() => Stage.Load(sceneToLoad));
    }
}
