namespace Game.App;

using Engine.Ui;

/// <summary>A UI button that opens an address in the system's browser.</summary>
public sealed class LoadUrlOnPress : Component
{
    public UiButton? buttonComponent;
    public string urlToLoad = "";

    protected override void OnCreated()
    {
        buttonComponent ??= Get<UiButton>();
        buttonComponent?.AddListener(() => AppInfo.OpenUrl(urlToLoad));
    }
}
