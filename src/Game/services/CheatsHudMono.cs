namespace Game.Services;

using Engine.Ui;
using Game.Localisation;

/// <summary>The developer panel: hidden until the unlock gesture, then a switch for test ads.</summary>
public sealed class CheatsHudMono : Component
{
    public UiButton? testAdsEnableButton;

    private CheatsServ? _cheatsServ;
    private CheatsModl? _cheatsModl;

    protected override void OnStarted()
    {
        _cheatsServ = CheatsServ.Singleton;
        _cheatsModl = CheatsModl.Singleton;
        Hide();
        _cheatsModl.ActionUnlocked += Show;
        Refresh();
        _cheatsModl.ActionTestAdsEnabled += Refresh;
        testAdsEnableButton?.AddListener(_cheatsServ.ToggleTestAdsEnabled);
    }

    // The model outlives the scene; a panel that is gone must not be shown or refreshed again.
    protected override void OnDestroyed()
    {
        if (_cheatsModl is null) return;
        _cheatsModl.ActionUnlocked -= Show;
        _cheatsModl.ActionTestAdsEnabled -= Refresh;
    }

    public void Hide() => SceneObject.SetActive(false);

    private void Show() => SceneObject.SetActive(true);

    private void Refresh()
    {
        var caption = testAdsEnableButton?.SceneObject.GetInChildren<UiText>(includeInactive: true);
        if (caption is null || _cheatsModl is null) return;
        caption.Text = LocalizationServ.common.TEST_ADS_ENABLED + (_cheatsModl.TestAdsEnabled ? LocalizationServ.common.ON : LocalizationServ.common.OFF);
    }
}
