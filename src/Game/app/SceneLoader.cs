namespace Game.App;

using Engine.Gui;

/// <summary>The loader scene's component: shows its picture while the next scene loads.</summary>
public sealed class SceneLoader : Component
{
    public const string LoaderSceneName = "sceneLoader";

    /// <summary>Where a loader with nothing to load goes (a start with "--scene sceneLoader"): the first real screen.</summary>
    public const string NothingToLoadScene = "Quorvex/Vessa/Scenes/genreSeletion";

    /// <summary>The scene the loader scene loads next; the last request wins.</summary>
    public static string sceneToLoadName = "";

    public Texture? waitImage;
    public bool wasLoaded;

    /// <summary>The game's standard scene change: through the loader scene.</summary>
    public static void LoadScene(string name)
    {
        sceneToLoadName = name;
        Stage.Load(LoaderSceneName);
    }

    protected override void OnFrame()
    {
        if (wasLoaded) return;
        wasLoaded = true;
        // An empty name is no scene: waiting on it would leave the picture up for good.
        Stage.Load(sceneToLoadName.Length > 0 ? sceneToLoadName : NothingToLoadScene);
    }

    protected override void OnGuiPass()
    {
        if (waitImage is null) return;
        var left = Display.Width / 2 - waitImage.Width / 2;
        var top = Display.Height / 2 - waitImage.Height / 2;
        Gui.DrawTexture(new Rect(left, top, waitImage.Width, waitImage.Height), waitImage);
    }
}
