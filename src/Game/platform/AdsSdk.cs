namespace Game.Platform;

/// <summary>
/// The game's own stand-in for an advertising SDK: banner pictures come from the studio's web server by
/// unit id, and the test unit shows a banner drawn here, with no request at all.
/// </summary>
public static class AdsSdk
{
    /// <summary>Unit ids read "ads-" + the publisher's 16 hex digits + "/" + the unit's name.</summary>
    public const string TestBannerUnitId = "ads-0000000000000000/test-banner";

    /// <summary>Where a unit's banner picture is served: the studio's host, this path, the unit's name, ".png".</summary>
    public const string BannerPath = "/ads/banners/";

    private static bool initialized;

    public static bool IsInitialized => initialized;

    /// <summary>Scheme, host and port of the server the banners come from; null or empty sends no request.</summary>
    public static Func<string?> ServerHost { get; set; } = () => Game.Services.StatisticsSettings.Host;

    public static void Initialize(Action<AdsInitStatus>? initCompleteAction)
    {
        initialized = true;
        initCompleteAction?.Invoke(new AdsInitStatus(true));
    }

    /// <summary>The picture's address for a unit; null when no server is set or the id is not of the unit-id form.</summary>
    public static string? BannerUrl(string unitId)
    {
        var host = ServerHost()?.Trim().TrimEnd('/');
        if (string.IsNullOrEmpty(host)) return null;
        var slash = unitId.IndexOf('/', StringComparison.Ordinal);
        if (!unitId.StartsWith("ads-", StringComparison.Ordinal) || slash < 0) return null;
        var unit = unitId[(slash + 1)..];
        if (unit.Length == 0 || !unit.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return null;
        return host + BannerPath + unit + ".png";
    }

    internal static void ResetForNewRun()
    {
        initialized = false;
        ServerHost = () => Game.Services.StatisticsSettings.Host;
        BannerView.DestroyAll();
    }
}
