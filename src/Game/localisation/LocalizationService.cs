namespace Game.Localisation;

/// <summary>Reads a translation file's column for one language into the translator.</summary>
public sealed class LocalizationService
{
    /// <summary>The store banner's translation file among the game's resources.</summary>
    public const string StoreBannerCsvPath = "Additional data/Localization/gatheryBanner";

    private static LocalizationService? instance;

    public static LocalizationService I => instance ??= new LocalizationService();

    internal static void ResetForNewRun() => instance = null;

    /// <summary>False, leaving the translator as it was, when the file gives no dictionary.</summary>
    public bool TrySetupTranslation(TextAsset? csvTextAsset, SystemLanguage language)
    {
        var result = CsvParserHelper.ParseLocalizationCsv(csvTextAsset, language.ToString());
        if (result is null)
        {
            Log.Error("ERROR failed TrySetupTranslation() with result == null. ");
            return false;
        }
        Translator.I.SetLocalizationDictionary(result);
        return true;
    }
}
