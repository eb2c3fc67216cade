/*
 * Holds contact and credit strings as writable static fields, so a new value reaches only texts
 * built after it is set. The Ru fields carry Cyrillic spellings of the same names.
 */
namespace Game.Localisation;

/// <summary>The studio's addresses and credited names that the built-in texts mention: settings of the game.</summary>
public static class GameContacts
{
    public static string Email = "support@vessa-game.example";
    /// <summary>
    /// A bare host without a scheme, unlike the link fields below.
    /// </summary>
    public static string SiteHost = "vessa-game.example";
    public static string BlogLinkEnglish = "https://vessa-game.example/blog/en";
    public static string BlogLinkRussian = "https://vessa-game.example/blog/ru";
    public static string VideoChannelEnglish = "https://vessa-game.example/video/en";
    public static string VideoChannelRussian = "https://vessa-game.example/video/ru";
    public static string EnglishTranslator = "Mira Ostrova";
    public static string EnglishTranslatorRu = "Мира Острова";
    public static string Programmer = "Lev Krylov";
    public static string ProgrammerRu = "Лев Крылов";
}
