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

    /// <summary>
    /// Sets up the CSV translation from the banner's file and gives its "FullText"; until the game carries
    /// CSV translations the built-in description stands in.
    /// </summary>
    public static Func<TextAsset?, string>? TranslateFullText;

    private string? StoreUrl { get; set; }

    internal string? StoreUrlForTests => StoreUrl;

    public static string BuiltInDescription => LocalizationServ.IsRussianSpeaker
        ? "Попробуйте нашу другую игру «Небесный лабиринт»: найдите выход из лабиринтов, парящих в облаках. Нажмите, чтобы открыть её в магазине."
        : "Try our other game, Sky Labyrinth: find the way out of labyrinths floating in the clouds. Touch to open it in the store.";

    protected override void OnCreated()
    {
        if (canvas is not null) canvas.Enabled = false;
        button?.AddListener(OnClick);
    }

    protected override void OnStarted()
    {
        StoreUrl = BuildStoreUrl();
        StartRoutine(Reveal());
        var text = TranslateFullText is { } translate ? translate(csvLocalization) : BuiltInDescription;
        // The file is needed only for this set-up.
        csvLocalization = null;
        if (descriptionText is not null) descriptionText.Text = text;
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
