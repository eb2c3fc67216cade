using System.Text.RegularExpressions;

namespace Server.Web;

/// <summary>
/// The folder the operator edits: the games list file, its icons and the banner pictures, served as they are.
/// "{host}" in the list file becomes the address the game asked on, so the default icons resolve wherever the
/// server runs.
/// </summary>
internal sealed partial class StudioContent
{
    public const string ListPath = "/google_play/list_of_games/info.txt";
    public const string IconsPath = "/google_play/list_of_games/icons/";
    public const string BannersPath = "/ads/banners/";
    public const string HostPlaceholder = "{host}";
    public const string FolderName = "studio";

    /// <summary>Larger files are not served: the folder is the operator's, but the game fetches from it on every start.</summary>
    public const int MaxFileBytes = 2 * 1024 * 1024;

    public StudioContent(string root) => Root = Path.GetFullPath(root);

    public string Root { get; }

    public string ListFile => Path.Combine(Root, "google_play", "list_of_games", "info.txt");
    public string IconsFolder => Path.Combine(Root, "google_play", "list_of_games", "icons");
    public string BannersFolder => Path.Combine(Root, "ads", "banners");

    /// <summary>The folder beside the database; the default set is written into it where files are missing.</summary>
    public static StudioContent BesideDatabase(string databasePath) =>
        new(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(databasePath)) ?? ".", FolderName));

    public void WriteMissingDefaults()
    {
        Directory.CreateDirectory(IconsFolder);
        Directory.CreateDirectory(BannersFolder);
        if (!File.Exists(ListFile)) File.WriteAllText(ListFile, DefaultStudioContent.ListText());
        for (var i = 0; i < DefaultStudioContent.Games.Length; i++)
        {
            var icon = Path.Combine(IconsFolder, DefaultStudioContent.Games[i].Icon + ".png");
            if (!File.Exists(icon)) File.WriteAllBytes(icon, DefaultStudioContent.Icon(i));
        }
        var banner = Path.Combine(BannersFolder, DefaultStudioContent.GameBannerUnit + ".png");
        if (!File.Exists(banner)) File.WriteAllBytes(banner, DefaultStudioContent.Banner());
    }

    /// <summary>A picture's bytes by file name; null for a name that is not a plain "name.png", a missing or an oversized file.</summary>
    public byte[]? Picture(string folder, string name) => IsPictureName(name) ? ReadLimited(Path.Combine(folder, name)) : null;

    public string? ListText(string host)
    {
        var bytes = ReadLimited(ListFile);
        return bytes is null ? null : System.Text.Encoding.UTF8.GetString(bytes).Replace(HostPlaceholder, host, StringComparison.Ordinal);
    }

    /// <summary>No separators, no dots but the one before "png": nothing outside the folder can be named.</summary>
    public static bool IsPictureName(string name) => PictureName().IsMatch(name);

    private static byte[]? ReadLimited(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > MaxFileBytes) return null;
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}\\.png\\z")]
    private static partial Regex PictureName();
}
