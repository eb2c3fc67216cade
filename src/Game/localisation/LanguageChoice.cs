namespace Game.Localisation;

using Game.Localisation.NS_Localizator;

/// <summary>
/// The language the player picked in the language choice, kept across runs. It stands in for the device's
/// language in every text the game shows; "--language" still wins for one run.
/// </summary>
public static class LanguageChoice
{
    public const string StoredKey = "LanguageChoice_language";

    /// <summary>The stored choice; none when nothing (or nothing readable) is stored.</summary>
    public static SystemLanguage? Stored
    {
        get
        {
            var name = StoredSettings.GetString(StoredKey);
            // Names only: a number or a misspelt value in a hand-edited file is no choice.
            if (name.Length == 0 || !char.IsLetter(name[0])) return null;
            return Enum.TryParse<SystemLanguage>(name, ignoreCase: false, out var lang) && Enum.IsDefined(lang) ? lang : null;
        }
    }

    /// <summary>The language the texts follow: the run's option, else the player's choice, else the device's.</summary>
    public static SystemLanguage Effective => AppInfo.Options.Language ?? Stored ?? AppInfo.SystemLanguage;

    /// <summary>The XML localiser's language folder for a language: Russian texts for Russian and Ukrainian, English for the rest.</summary>
    public static string XmlFolder(SystemLanguage lang) => lang is SystemLanguage.Russian or SystemLanguage.Ukrainian ? "ru/" : "en/";

    /// <summary>Stores the choice and points the CSV and XML texts at the language that now shows.</summary>
    public static void Choose(SystemLanguage lang)
    {
        StoredSettings.SetString(StoredKey, lang.ToString());
        Apply();
    }

    /// <summary>Points the CSV and XML texts at <see cref="Effective"/>.</summary>
    public static void Apply()
    {
        var lang = Effective;
        Language.I.SetHudLanguage(lang);
        ReadFromXMLToDictionary.LanguargeFolder = XmlFolder(lang);
    }
}
