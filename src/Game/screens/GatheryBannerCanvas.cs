namespace Game.Screens;

using System.Collections;
using Engine.Ui;
using Game.Localisation;

/// <summary>
/// A banner for another app of the studio on a UI canvas: hidden for <see cref="_enableDelaySec"/> seconds after
/// the scene starts, then shown until the scene ends; its button opens the app's store page.
/// </summary>
public sealed class GatheryBannerCanvas : Component
{
    public TextAsset? csvLocalization;
    public Canvas? canvas;
    public UiButton? button;
    public UiText? descriptionText;
    public float _enableDelaySec = 300.0f;

    /// <summary>The advertised app's store id, a setting of the game.</summary>
    public string AppComId = "com.vessagame.skylabyrinth";

    private string? StoreUrl { get; set; }

    internal string? StoreUrlForTests => StoreUrl;

    protected override void OnCreated()
    {
        if (canvas is not null) canvas.Enabled = false;
        button?.AddListener(OnClick);
    }

    protected override void OnStarted()
    {
        StoreUrl = BuildStoreUrl();
        StartRoutine(Reveal());
        // A file without the language's column leaves the translator to show "!FullText".
        LocalizationService.I.TrySetupTranslation(csvLocalization, Language.I.HudLanguage);
        // The file is needed only for this set-up.
        csvLocalization = null;
        if (descriptionText is not null) descriptionText.Text = Translator.I[TransKeys.FullText];
    }

    public void OnClick()
    {
        if (StoreUrl is not null) AppInfo.OpenUrl(StoreUrl);
    }

    public void SetDescription(string value)
    {
        if (descriptionText is not null) descriptionText.Text = value;
    }

    private string? BuildStoreUrl()
    {
        switch (AppInfo.Platform)
        {
            case PlatformKind.Android:
                return StoreLinks.AppLinkPrefix + AppComId;
            case PlatformKind.Desktop:
                return StoreLinks.WebPagePrefix + AppComId;
            default:
                Log.Error("GatheryBannerCanvas: no store link for the platform " + AppInfo.Platform);
                return null;
        }
    }

    private IEnumerator Reveal()
    {
        yield return new WaitSeconds(_enableDelaySec);
        if (canvas is not null) canvas.Enabled = true;
    }
}
