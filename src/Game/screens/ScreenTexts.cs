namespace Game.Screens;

using Game.Localisation;

/// <summary>The studio screens' own titles and state texts, in both languages; read at the moment of use.</summary>
public static class ScreenTexts
{
    private static string Pick(string english, string russian) => LocalizationServ.IsRussianSpeaker ? russian : english;

    public static string InfoTitle => Pick("Info", "Информация");
    public static string BugReportTitle => Pick("Report a problem", "Сообщить о проблеме");
    public static string VersionTitle => Pick("Updates", "Обновления");
    public static string GamesTitle => Pick("Our games", "Наши игры");

    public static string GamesLoading => Pick("Loading the list of games…", "Загружаю список игр…");
    public static string GamesFailed => Pick("The list of games could not be fetched. Check your internet connection.", "Список игр загрузить не удалось. Проверьте подключение к интернету.");
    public static string GamesEmpty => Pick("There are no other games in the list yet.", "В списке пока нет других игр.");
}
