namespace Game.Services;

/// <summary>The developer panel's state and its two notifications.</summary>
public sealed class CheatsModl
{
    private static CheatsModl? singleton;

    public static CheatsModl Singleton => singleton ??= new CheatsModl();

    /// <summary>The banner service shows the advertising SDK's test unit instead of the game's own.</summary>
    public bool TestAdsEnabled { get; internal set; }

    /// <summary>Raised after every change or initialisation of <see cref="TestAdsEnabled"/>.</summary>
    public Action? ActionTestAdsEnabled { get; set; }

    /// <summary>Raised when the unlock gesture has been completed.</summary>
    public Action? ActionUnlocked { get; set; }

    internal static void ResetForNewRun() => singleton = null;
}
