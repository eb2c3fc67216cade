namespace Engine.Application;

/// <summary>Facts about the running application, and its few requests to the system.</summary>
public static class AppInfo
{
    private static EngineRuntime R => EngineRuntime.Current;

    public static PlatformKind Platform => R.Platform;
    public static SystemLanguage SystemLanguage => R.Language;
    public static string ProductName => R.Game.ProductName;
    public static string Version => R.Game.VersionText;
    public static bool IsDevelopmentBuild => R.Options.DevelopmentBuild;
    public static EngineOptions Options => R.Options;

    /// <summary>0: no vertical sync; n: present every n-th refresh.</summary>
    public static int VSyncCount { get => R.VSyncCount; set => R.VSyncCount = value; }

    /// <summary>Frames per second to aim for; -1 is the platform's default rate.</summary>
    public static int TargetFrameRate { get => R.TargetFrameRate; set => R.TargetFrameRate = value; }

    /// <summary>The app store's link to an app's page: this prefix and the app's package id.</summary>
    public const string StoreLinkPrefix = "market://details?id=";

    /// <summary>Opens an http, https or mailto address in the system's browser, or a store link in the app store; other schemes are refused and logged.</summary>
    public static void OpenUrl(string url)
    {
        if (!IsOpenable(url))
        {
            Log.Warning($"OpenUrl refused '{url}': only http, https and mailto addresses and store links ({StoreLinkPrefix}package) are opened.");
            return;
        }
        R.Host.OpenUrl(url);
    }

    public static bool IsOpenable(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeMailto || IsStoreLink(url!));

    /// <summary>Exactly the prefix and a package id (letters, digits, "_" and "."), nothing more.</summary>
    public static bool IsStoreLink(string url)
    {
        if (!url.StartsWith(StoreLinkPrefix, StringComparison.Ordinal)) return false;
        var id = url.AsSpan(StoreLinkPrefix.Length);
        if (id.IsEmpty || id.Length > 255 || id[0] == '.' || id[^1] == '.') return false;
        foreach (var c in id)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not '_' and not '.') return false;
        }
        return true;
    }

    /// <summary>Ends the run after this frame; components hear of it first.</summary>
    public static void Quit() => R.RequestQuit();

    public static bool QuitRequested => R.QuitRequested;
}
