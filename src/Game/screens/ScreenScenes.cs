namespace Game.Screens;

using Game.App;

/// <summary>Scene changes of the studio's screens, which lead to scenes a build may not carry yet.</summary>
public static class ScreenScenes
{
    /// <summary>Where a screen goes instead of a scene the build lacks: a missing scene would leave the player on the loader.</summary>
    public const string Fallback = "genreSeletion";

    public static void Change(string name, bool throughLoader = true)
    {
        if (!Stage.Exists(name))
        {
            Log.Error($"Scene '{name}' is not in the build; going to '{Fallback}' instead.");
            name = Fallback;
        }
        if (throughLoader) SceneLoader.LoadScene(name);
        else Stage.Load(name);
    }
}
