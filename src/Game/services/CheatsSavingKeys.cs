/*
 * Holds the key under which CheatsServ stores the test-ads switch.
 */
namespace Game.Services;

public sealed class CheatsSavingKeys
{
    public readonly string TestAdsEnabled = "CheatsTestAdsEnabled";
}
