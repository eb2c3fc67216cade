namespace Game.Services;

/// <summary>The game's own banner unit.</summary>
public sealed class AdsIds : AdsIdsBase
{
    public const string GameBannerId = "ads-5f3a91c2d7e04b68/vessa-top-banner";

    public override string RealBannerId => GameBannerId;
}
