/*
 * Holds the folder names for the plug-in's data and joins them into relative paths that end in a
 * slash.
 */
namespace Game.Localisation.NS_Localizator;

/// <summary>Folder names the plug-in's data would sit under.</summary>
public static class AdditionalDataFolder
{
    public const string ADDITIONAL_DATA_FOLDER_NAME = "Additional data";
    public const string LOCALIZATION_FOLDER_NAME = "Localization";

    public static string GAME_NAME = "Vessa";

    private static string? additionalDataFolderPath;
    private static string? localizationFolderPath;

    public static string AdditionalDataFolderPath => additionalDataFolderPath ??= ADDITIONAL_DATA_FOLDER_NAME + "/";

    /// <summary>
    /// Built on the first read and kept, giving "Additional data/Localization/"; a file name can
    /// follow without another separator.
    /// </summary>
    public static string LocalizationFolderPath => localizationFolderPath ??= ADDITIONAL_DATA_FOLDER_NAME + "/" + LOCALIZATION_FOLDER_NAME + "/";
}
