/*
 * Holds the tables of scene and setting names the launcher accepts, and derives both the help text
 * and the checks from them, so a new entry is listed and accepted together. Scene names are cut
 * from the scenes' path constants or come from the labyrinth styles. Check only collects messages;
 * the launcher prints them and ends the run if there are some.
 */
namespace Game.App;

using Game.Platform;
using Game.Scenes;
using Game.Services;
using Game.World;

/// <summary>What the launcher's "--scene" and "--set" accept, so that "--help" can list them and a typing slip is refused, not ignored.</summary>
public static class GameOptions
{
    /// <summary>The scenes a run may start in, by name, with what each holds.</summary>
    public static readonly (string Name, string Meaning)[] Scenes =
    [
        (SceneName(PreloadScene.Path), "the start (the default)"),
        (SceneName(GenreSelectionScene.Path), "the gender selection"),
        (SceneName(WorldScene.Path), "the winged world"),
        (SceneName(SceneLoaderScene.Path), "the loader scene, then the gender selection"),
        (SceneName(Menu3DScene.Path), "the level map of the labyrinths, the hub of the older modes"),
        .. LabyrinthScene.Styles.Select(s => (s.SceneName, $"a labyrinth of {s.Size} x {s.Size} cells")),
        (SceneName(SceneSelectionScene.Path), "the scene selection"),
        (SceneName(StoryFloorsScene.Path), "the story floors"),
        (SceneName(SkyPathScene.Path), "the sky path"),
        (SceneName(SelectLanguargeScene.Path), "the language choice"),
        (SceneName(BundleVersionCheckerScene.Path), "the version check"),
        (SceneName(InfoScene.Path), "the info screen"),
        (SceneName(HaveAProblemScene.Path), "the bug report"),
        (SceneName(ListOfMyGamesScene.Path), "the studio's games list"),
        (SceneName(GuiDemoScene.Path), "the GUI toolkit at work"),
        (SceneName(PhysicsDemoScene.Path), "bodies, slopes, a trigger and a clickable crystal"),
    ];

    /// <summary>The names "--set NAME=VALUE" knows.</summary>
    public static readonly (string Name, string Meaning)[] Settings =
    {
        (StatisticsSettings.OptionName, "http://HOST:PORT: where statistics records go"),
        (WorldScene.RealChatOption, "0: the phrase chat in the world instead of the free-text one"),
        (WorldSceneKeys.OptionName, "1: development keys in the world (on with --dev)"),
        (CP_PA_W_DesktopControls.OptionName, "0: no keyboard and mouse play in the world (on by default on a desktop)"),
        (AdsServ.OptionName, "1: show the banner ads (the test banner while the developer panel's test ads are on)"),
        (StudioScenePieces.StoreBannerDelayOption, "SECONDS: how long the store banner in the world waits (default 300)"),
        (PlexonRoomConnection.ServerOption, "HOST[:PORT][,HOST[:PORT]...]: the room servers, tried in turn (default: the stored setting, else one inside the game)"),
    };

    /// <summary>The lines "--help" adds after the engine's options.</summary>
    public static string Usage
    {
        get
        {
            var b = new System.Text.StringBuilder();
            b.AppendLine("Scenes (--scene NAME):");
            // Names are padded to 20 characters so that the meanings line up; a longer name is
            // printed whole and pushes its meaning to the right.
            foreach (var (name, meaning) in Scenes) b.AppendLine($"  {name,-20}  {meaning}");
            b.AppendLine("Settings (--set NAME=VALUE):");
            foreach (var (name, meaning) in Settings) b.AppendLine($"  {name,-20}  {meaning}");
            // Drops the last line break, since the launcher writes the text with WriteLine, which
            // adds its own.
            return b.ToString().TrimEnd();
        }
    }

    /// <summary>One error line for every "--set" name that is not known, and for an unknown "--scene".</summary>
    public static List<string> Check(string? startScene, IReadOnlyDictionary<string, string> settings)
    {
        var errors = new List<string>();
        // Null means no scene was asked for and passes. A listed name N is accepted as N or as
        // "Quorvex/Vessa/Scenes/N"; case must match.
        if (startScene is not null && !Array.Exists(Scenes, s => s.Name == startScene || ScenePath(s.Name) == startScene))
        {
            errors.Add($"unknown scene '{startScene}' (known: {string.Join(", ", Scenes.Select(s => s.Name))})");
        }
        foreach (var name in settings.Keys)
        {
            if (!Array.Exists(Settings, s => s.Name == name))
            {
                errors.Add($"unknown setting '{name}' (known: {string.Join(", ", Settings.Select(s => s.Name))})");
            }
        }
        // Here the value is checked as well as the name: a server list that cannot be parsed is
        // refused with the parser's own reason. Without the setting this is skipped.
        if (settings.TryGetValue(PlexonRoomConnection.ServerOption, out var servers)
            && !Plexon.ConnectionSettings.TryParseServers(servers, Plexon.PlexonInfo.DefaultPort, out _, out var why))
        {
            errors.Add($"bad setting '{PlexonRoomConnection.ServerOption}': {why}");
        }
        return errors;
    }

    /// <summary>
    /// Keeps what follows the last slash: in "a/b/c" it is at 3, so the slice from 4 gives "c".
    /// With no slash LastIndexOf gives -1, the slice starts at 0 and the name comes back whole.
    /// </summary>
    private static string SceneName(string path) => path[(path.LastIndexOf('/') + 1)..];

    /// <summary>
    /// Undoes SceneName only for scenes in this one folder.
    /// </summary>
    private static string ScenePath(string name) => "Quorvex/Vessa/Scenes/" + name;
}
