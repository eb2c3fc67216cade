namespace Game.App;

using Engine.Physics;

/// <summary>A trigger that opens an address once, when anything enters it, and then goes away.</summary>
public sealed class UrlLoaderOnTouchMono : Component
{
    public string url = "";
    private bool _fired;

    protected override void OnTriggerEntered(Collider other)
    {
        // The object lives until the end of the frame; a second entry in that frame must not open it again.
        if (_fired) return;
        _fired = true;
        AppInfo.OpenUrl(url);
        SceneObject.Destroy();
    }
}
