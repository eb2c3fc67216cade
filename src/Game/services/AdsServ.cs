namespace Game.Services;

using Game.Platform;

/// <summary>
/// One standard banner at the top of the screen, from the game's unit or the test unit. Nothing asks for a
/// banner until <see cref="Run"/> is called ("--set ads=1" calls it at the gender selection).
/// </summary>
public sealed class AdsServ
{
    /// <summary>"--set ads=1" starts the service when the gender selection first loads.</summary>
    public const string OptionName = "ads";

    private static AdsServ? _singleton;

    private AdsIds? _adsIds;
    private BannerView? _bannerView;

    public static AdsServ Singleton => _singleton ??= new AdsServ();

    public static bool WantedByOption => AppInfo.Options.Extra.TryGetValue(OptionName, out var v) && v == "1";

    internal BannerView? BannerView => _bannerView;

    public void Run()
    {
        // A second banner view would sit on top of the first for the rest of the run.
        if (_adsIds is not null) return;
        _adsIds = new AdsIds();
        AdsSdk.Initialize(_ => { });
        RequestBanner();
    }

    public void Show() => _bannerView?.Show();

    public void Hide() => _bannerView?.Hide();

    public void HandleOnAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        StudioOutage.Failed("Banner failed to load: " + args.Message);

    private void RequestBanner()
    {
        var unitId = _adsIds!.BannerId;
        _bannerView = new BannerView(unitId, AdSize.Banner, AdPosition.Top);
        _bannerView.OnAdFailedToLoad += HandleOnAdFailedToLoad;
        _bannerView.OnAdLoaded += (_, _) => _bannerView.Show();
        _bannerView.LoadAd(new AdRequest());
    }

    internal static void ResetForNewRun() => _singleton = null;
}
