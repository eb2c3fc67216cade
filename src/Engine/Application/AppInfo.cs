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

    /// <summary>Opens an http, https or mailto address in the system's browser; other schemes are refused and logged.</summary>
    public static void OpenUrl(string url)
    {
        if (!IsOpenable(url))
        {
            Log.Warning($"OpenUrl refused '{url}': only http, https and mailto addresses are opened.");
            return;
        }
        R.Host.OpenUrl(url);
    }

    public static bool IsOpenable(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeMailto);

    /// <summary>Ends the run after this frame; components hear of it first.</summary>
    public static void Quit() => R.RequestQuit();

    public static bool QuitRequested => R.QuitRequested;
}
