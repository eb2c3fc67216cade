namespace Game.Screens;

/// <summary>The platform app store's link prefixes, settings of the game; an app's id follows either.</summary>
public static class StoreLinks
{
    /// <summary>The store's web page for an app, opened on the desktop.</summary>
    public static string WebPagePrefix = "https://store.vessa-game.example/store/apps/details?id=";

    /// <summary>The store app's own link, opened on Android devices.</summary>
    public static string AppLinkPrefix = AppInfo.StoreLinkPrefix;
}
