namespace Game.Localisation.NS_Localizator;

/// <summary>Lists of the plug-in's localisations by caption and by name; nothing fills them yet.</summary>
public static class LocalizationCount
{
    public static readonly List<string> localizationsGUINames = new();
    public static readonly List<string> localizationsNames = new();
}
