namespace Game.Services;

/// <summary>Loads, toggles and saves the developer switches, and starts the unlock gesture's detector.</summary>
public sealed class CheatsServ
{
    private static CheatsServ? singleton;

    private CheatsModl? _model;
    private readonly CheatsSavingKeys _savingKeys = new();
    private CheatsServMono? _cheatsServMono;

    public static CheatsServ Singleton => singleton ??= new CheatsServ();

    internal CheatsServMono? Runner => _cheatsServMono;

    public void Init()
    {
        // A second call would start a second detector and report every unlock twice.
        if (_cheatsServMono is not null && !_cheatsServMono.SceneObject.IsDestroyed) return;
        var runner = new SceneObject("CheatsServMono");
        _cheatsServMono = runner.Add<CheatsServMono>();
        runner.KeepAcrossLoads();
        _model = CheatsModl.Singleton;
        _model.TestAdsEnabled = StoredSettings.GetInt(_savingKeys.TestAdsEnabled, 0) != 0;
        _model.ActionTestAdsEnabled?.Invoke();
    }

    public void ToggleTestAdsEnabled()
    {
        var model = _model ?? CheatsModl.Singleton;
        model.TestAdsEnabled = !model.TestAdsEnabled;
        model.ActionTestAdsEnabled?.Invoke();
        StoredSettings.SetInt(_savingKeys.TestAdsEnabled, model.TestAdsEnabled ? 1 : 0);
        // The process ends next: the value must be on disk first.
        StoredSettings.Save();
        AppInfo.Quit();
    }

    internal static void ResetForNewRun() => singleton = null;
}
