namespace Game.Services;

/// <summary>Where the published version text and the game's store page are: settings of the build.</summary>
public static class LoadBundleVersionFromWWW_Settings
{
    /// <summary>The path on the studio's web server; the host is the statistics host.</summary>
    public const string Path = "/zelto/bundleVersionAndroid.txt";

    public static string Url => StatisticsSettings.Host + Path;

    /// <summary>The game's page in the app store, opened by the version check's update button.</summary>
    public static string StoreUrl = "https://play.google.com/store/apps/details?id=example.vessa";
}
