namespace Game.Localisation;

/// <summary>Which language's column the CSV translations show: the device's, or the player's choice, with fallbacks for languages the file has no column for.</summary>
public sealed class Language
{
    private static Language? instance;

    /// <summary>Every language a device can report, in the order the translation files name them.</summary>
    public static readonly IReadOnlyList<SystemLanguage> All = new[]
    {
        SystemLanguage.Afrikaans, SystemLanguage.Arabic, SystemLanguage.Basque, SystemLanguage.Belarusian, SystemLanguage.Bulgarian,
        SystemLanguage.Catalan, SystemLanguage.Chinese, SystemLanguage.Czech, SystemLanguage.Danish, SystemLanguage.Dutch,
        SystemLanguage.English, SystemLanguage.Estonian, SystemLanguage.Faroese, SystemLanguage.Finnish, SystemLanguage.French,
        SystemLanguage.German, SystemLanguage.Greek, SystemLanguage.Hebrew, SystemLanguage.Hungarian, SystemLanguage.Icelandic,
        SystemLanguage.Indonesian, SystemLanguage.Italian, SystemLanguage.Japanese, SystemLanguage.Korean, SystemLanguage.Latvian,
        SystemLanguage.Lithuanian, SystemLanguage.Norwegian, SystemLanguage.Polish, SystemLanguage.Portuguese, SystemLanguage.Romanian,
        SystemLanguage.Russian, SystemLanguage.SerboCroatian, SystemLanguage.Slovak, SystemLanguage.Slovenian, SystemLanguage.Spanish,
        SystemLanguage.Swedish, SystemLanguage.Thai, SystemLanguage.Turkish, SystemLanguage.Ukrainian, SystemLanguage.Vietnamese,
        SystemLanguage.ChineseSimplified, SystemLanguage.ChineseTraditional, SystemLanguage.Unknown,
    };

    /// <summary>The languages a full translation file has a column for: all that <see cref="HudLanguage"/> can be.</summary>
    public static readonly IReadOnlyList<SystemLanguage> Columns = All.Where(l => DetectFallback(l) == l).ToArray();

    private Language(SystemLanguage system, SystemLanguage shown)
    {
        SystemLang = system;
        HudLanguage = DetectFallback(shown);
    }

    /// <summary>Made on first use; a language chosen in the game is shown in place of the device's.</summary>
    public static Language I => instance ??= new Language(AppInfo.SystemLanguage, LanguageChoice.Effective);

    public SystemLanguage SystemLang { get; private set; }
    public SystemLanguage HudLanguage { get; private set; }

    internal static void ResetForNewRun() => instance = null;

    public void SetHudLanguage(SystemLanguage lang) => HudLanguage = DetectFallback(lang);

    // Kept for a device whose language changes while the game runs; nothing reports that yet.
    private void SetLanguage(SystemLanguage lang)
    {
        SystemLang = lang;
        HudLanguage = DetectFallback(lang);
    }

    public static SystemLanguage DetectFallback(SystemLanguage lang) => lang switch
    {
        SystemLanguage.Chinese => SystemLanguage.ChineseSimplified,
        SystemLanguage.Faroese or SystemLanguage.SerboCroatian or SystemLanguage.Unknown => SystemLanguage.English,
        SystemLanguage.Hebrew => SystemLanguage.Hungarian,
        _ => lang,
    };
}
