namespace Game.Services;

using Game.Platform;

/// <summary>The banner unit ids, and which of them this run uses.</summary>
public abstract class AdsIdsBase
{
    private const string TestAdsBannerId = AdsSdk.TestBannerUnitId;

    protected AdsIdsBase() => CheatsModel = CheatsModl.Singleton;

    protected CheatsModl CheatsModel { get; }

    public abstract string RealBannerId { get; }

    /// <summary>The test unit in development builds and while the developer panel has test ads on; the game's own otherwise.</summary>
    public string BannerId => AppInfo.IsDevelopmentBuild || CheatsModel.TestAdsEnabled ? TestAdsBannerId : RealBannerId;
}
