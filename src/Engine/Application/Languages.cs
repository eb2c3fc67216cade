namespace Engine.Application;

using System.Globalization;

public static class Languages
{
    /// <summary>The language of a culture or a two-letter code ("ru", "en-GB"); Unknown when not listed.</summary>
    public static SystemLanguage FromCode(string? code)
    {
        if (string.IsNullOrWhiteSpace(code)) return SystemLanguage.Unknown;
        var twoLetter = code.Split('-', '_', '.')[0].ToLowerInvariant();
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
            _ => SystemLanguage.Unknown,
        };
    }

    /// <summary>The user's language: the UI culture, else the LANG variable of Unix systems.</summary>
    public static SystemLanguage DetectSystem()
    {
        var fromCulture = FromCode(CultureInfo.CurrentUICulture.Name);
        if (fromCulture != SystemLanguage.Unknown) return fromCulture;
        return FromCode(Environment.GetEnvironmentVariable("LANG"));
    }
}
