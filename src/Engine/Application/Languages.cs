/*
 * Turns culture names and locale strings into SystemLanguage values. FromCode cuts its input at
 * the separators and matches the first piece, handing Chinese with a second piece to
 * ChineseScript. DetectSystem runs the UI culture name through FromCode and tries LANG only when
 * that gives Unknown. No state is kept, and a code that is not listed yields Unknown, not an
 * exception.
 */
namespace Engine.Application;

using System.Globalization;

public static class Languages
{
    /// <summary>The language of a culture or a two-letter code ("ru", "en-GB"); Unknown when not listed.</summary>
    public static SystemLanguage FromCode(string? code)
    {
        // Covers the null of an unset LANG and the empty name of the invariant culture.
        if (string.IsNullOrWhiteSpace(code)) return SystemLanguage.Unknown;
        // The dot cuts off the encoding of Unix locales: "en_US.UTF-8" gives "en", "US", "UTF",
        // "8".
        var parts = code.Split('-', '_', '.');
        // Invariant casing matters: under Turkish rules "ID" would lower to a dotless i and miss
        // "id".
        var twoLetter = parts[0].ToLowerInvariant();
        // Only the second piece counts: "zh-Hans-CN" is decided by "hans", "zh_TW.UTF-8" by "tw".
        if (twoLetter == "zh" && parts.Length > 1) return ChineseScript(parts[1].ToLowerInvariant());
        return twoLetter switch
        {
            "en" or "english" => SystemLanguage.English,
            "ru" or "russian" => SystemLanguage.Russian,
            "uk" or "ukrainian" => SystemLanguage.Ukrainian,
            "be" => SystemLanguage.Belarusian,
            "de" => SystemLanguage.German,
            "fr" => SystemLanguage.French,
            "es" => SystemLanguage.Spanish,
            "it" => SystemLanguage.Italian,
            "pt" => SystemLanguage.Portuguese,
            "pl" => SystemLanguage.Polish,
            "tr" => SystemLanguage.Turkish,
            "zh" => SystemLanguage.Chinese,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "af" => SystemLanguage.Afrikaans,
            "ar" => SystemLanguage.Arabic,
            "eu" => SystemLanguage.Basque,
            "bg" => SystemLanguage.Bulgarian,
            "ca" => SystemLanguage.Catalan,
            "cs" => SystemLanguage.Czech,
            "da" => SystemLanguage.Danish,
            "nl" => SystemLanguage.Dutch,
            "et" => SystemLanguage.Estonian,
            "fo" => SystemLanguage.Faroese,
            "fi" => SystemLanguage.Finnish,
            "el" => SystemLanguage.Greek,
            "he" or "iw" => SystemLanguage.Hebrew,
            "hu" => SystemLanguage.Hungarian,
            "is" => SystemLanguage.Icelandic,
            "id" or "in" => SystemLanguage.Indonesian,
            "lv" => SystemLanguage.Latvian,
            "lt" => SystemLanguage.Lithuanian,
            "no" or "nb" or "nn" => SystemLanguage.Norwegian,
            "ro" => SystemLanguage.Romanian,
            "sh" or "sr" or "hr" or "bs" => SystemLanguage.SerboCroatian,
            "sk" => SystemLanguage.Slovak,
            "sl" => SystemLanguage.Slovenian,
            "sv" => SystemLanguage.Swedish,
            "th" => SystemLanguage.Thai,
            "vi" => SystemLanguage.Vietnamese,
            _ => SystemLanguage.Unknown,
        };
    }

    /// <summary>Chinese by its script or region ("zh-Hans", "zh-TW"); plain Chinese when neither says.</summary>
    private static SystemLanguage ChineseScript(string part) => part switch
    {
        "hans" or "cn" or "sg" => SystemLanguage.ChineseSimplified,
        "hant" or "tw" or "hk" or "mo" => SystemLanguage.ChineseTraditional,
        _ => SystemLanguage.Chinese,
    };

    /// <summary>The user's language: the UI culture, else the LANG variable of Unix systems.</summary>
    public static SystemLanguage DetectSystem()
    {
        var fromCulture = FromCode(CultureInfo.CurrentUICulture.Name);
        // A culture that is set but not listed also falls through to LANG; if that fails too, the
        // caller gets Unknown.
        if (fromCulture != SystemLanguage.Unknown) return fromCulture;
        return FromCode(Environment.GetEnvironmentVariable("LANG"));
    }
}
