namespace Game.Labyrinth;

using Game.Localisation;

/// <summary>The labyrinth mode's own player-facing texts, in English and Russian.</summary>
public static class LabyrinthTexts
{
    private static string Pick(string english, string russian) => LocalizationServ.IsRussianSpeaker ? russian : english;

    public static string Labyrinth(int number) => Pick("Labyrinth ", "Лабиринт ") + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string LevelMap => Pick("Labyrinths", "Лабиринты");
    public static string WingedWorld => Pick("Winged world", "Крылатый мир");
    public static string AllScenes => Pick("All scenes", "Все сцены");
    public static string Map => Pick("Map", "Карта");
    public static string StoryFloors => Pick("Story floors", "Этажи легенды");
    public static string SkyPath => Pick("Sky path", "Небесная тропа");
    public static string Info => Pick("Info", "Инфо");
    public static string WalkHint(bool desktop) => desktop
        ? Pick("Hold W to walk", "Удерживайте W, чтобы идти")
        : Pick("Hold a finger here to walk", "Держите палец здесь, чтобы идти");

    public static string LookHint(bool desktop) => desktop
        ? Pick("Move the mouse to look around", "Двигайте мышью, чтобы осмотреться")
        : Pick("Drag here to look around", "Ведите пальцем здесь, чтобы осмотреться");

    public static string ClickToContinue => Pick("Click or press a key to continue.", "Щёлкните или нажмите клавишу, чтобы продолжить.");

    public static string MapHint => Pick("Click an open labyrinth", "Нажмите на открытый лабиринт");
}
