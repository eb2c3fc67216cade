namespace Game.App;

/// <summary>
/// The way the player walked from scene to scene, so that a screen reached from several places steps back to
/// the one the player came from. A scene entered again cuts the way back to it, which keeps it short and makes
/// a step back undo the step forward. The loader and preload scenes are passages, not places.
/// </summary>
public static class SceneHistory
{
    private const string PreloadScene = "preload";

    private static readonly List<string> way = new();

    /// <summary>The scene the player was in before the current one; null when the run started here.</summary>
    public static string? CameFrom => way.Count >= 2 ? way[^2] : null;

    /// <summary>Records a scene as it loads.</summary>
    public static void Arrived(string scene)
    {
        if (scene == SceneLoader.LoaderSceneName || scene == PreloadScene) return;
        var seen = way.LastIndexOf(scene);
        if (seen >= 0) way.RemoveRange(seen + 1, way.Count - seen - 1);
        else way.Add(scene);
    }

    /// <summary>Goes back to where the player came from through the loader scene, or to <paramref name="parent"/> in a run started here.</summary>
    public static void GoBack(string parent) => SceneLoader.LoadScene(CameFrom ?? parent);

    internal static void ResetForNewRun() => way.Clear();
}
