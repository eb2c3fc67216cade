namespace Server.Web;

/// <summary>Where the studio's web endpoints listen, where they keep the records, and how much they take.</summary>
internal sealed class WebSettings
{
    /// <summary>The game's default statistics host names this port.</summary>
    public const int DefaultPort = 5080;
    public const int DefaultMaxBodyBytes = 16 * 1024;
    public const string DatabaseFileName = "stats.db";

    public string BindAddress { get; init; } = "127.0.0.1";

    /// <summary>0 takes any free port; <see cref="StudioWeb.Port"/> tells which.</summary>
    public int Port { get; init; } = DefaultPort;

    public string DatabasePath { get; init; } = Path.Combine(DefaultDataFolder(), DatabaseFileName);
    public int MaxBodyBytes { get; init; } = DefaultMaxBodyBytes;

    /// <summary>The game's data folder: %LOCALAPPDATA%\Vessa on Windows, $XDG_DATA_HOME/vessa or ~/.local/share/vessa elsewhere.</summary>
    public static string DefaultDataFolder()
    {
        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Vessa");
        }
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(root, "vessa");
    }
}
