namespace Game.Services;

/// <summary>
/// The studio's requests (statistics, the games list and its icons, the version check, the banner) go to one host:
/// while it is away the first failure among them is logged, once, and the rest stay quiet until one succeeds.
/// </summary>
public static class StudioOutage
{
    private static bool _down;

    /// <summary>A failure has been logged and no studio request has succeeded since.</summary>
    public static bool IsDown => _down;

    /// <summary>Logs <paramref name="warning"/> unless this outage has already been logged.</summary>
    public static void Failed(string warning)
    {
        if (_down) return;
        _down = true;
        Log.Warning(warning);
    }

    public static void Succeeded() => _down = false;

    internal static void ResetForNewRun() => _down = false;
}
