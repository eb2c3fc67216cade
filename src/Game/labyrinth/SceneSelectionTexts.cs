namespace Game.Labyrinth;

using Game.Localisation;

/// <summary>The scene selection's own texts, in English and Russian.</summary>
public static class SceneSelectionTexts
{
    private static string Pick(string english, string russian) => LocalizationServ.IsRussianSpeaker ? russian : english;

    public static string Title => Pick("All scenes", "Все сцены");

    /// <summary>What a locked labyrinth says when clicked: the one before it opens it.</summary>
    public static string FinishToOpen(int labyrinth) => Pick("Finish Labyrinth {0} to open it", "Пройдите лабиринт {0}, чтобы открыть его")
        .Replace("{0}", labyrinth.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);

    public static string Locked => Pick("This scene is locked", "Эта сцена закрыта");
    public static string Wipe => Pick("Wipe settings", "Стереть настройки");
    public static string WipeQuestion => Pick(
        "Delete every stored setting? The language goes back to the device's and every labyrinth locks again.",
        "Удалить все сохранённые настройки? Язык вернётся к языку устройства, и все лабиринты снова закроются.");
    public static string Yes => Pick("Yes, delete", "Да, удалить");
    public static string No => Pick("No", "Нет");
    public static string Wiped => Pick("Every setting was deleted", "Все настройки удалены");
}
