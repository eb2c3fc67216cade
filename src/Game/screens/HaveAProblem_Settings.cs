namespace Game.Screens;

/// <summary>Where bug reports go, and how large one may be.</summary>
public static class HaveAProblem_Settings
{
    /// <summary>The path of the studio's bug-report endpoint on its web server.</summary>
    public const string Path = "/zelto/sendEmail.php";

    /// <summary>The form field the letter travels in.</summary>
    public const string LetterField = "letter";

    /// <summary>Longer letters are cut to this many characters before they are sent; the server refuses more.</summary>
    public const int MaxLetterChars = 4000;

    /// <summary>The studio's bug-report endpoint; the studio's host (see the statistics settings) unless set.</summary>
    public static string UrlPHP_sendEmail = "";

    public static string Url => UrlPHP_sendEmail.Length > 0 ? UrlPHP_sendEmail : Game.Services.StatisticsSettings.Host.TrimEnd('/') + Path;
}
