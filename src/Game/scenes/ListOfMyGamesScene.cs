namespace Game.Scenes;

using Game.Screens;

/// <summary>The full-screen games list ("listOfMyGames"), shown at once; Back returns to the gender selection.</summary>
public static class ListOfMyGamesScene
{
    public const string Path = "Quorvex/Vessa/Scenes/listOfMyGames";

    public static void Build()
    {
        SceneKit.Camera(Vector3.Zero, Vector3.Zero, new Color(0.12f, 0.16f, 0.24f));
        var list = new SceneObject("ListOfMyGoogleGames").Add<ListOfMyGoogleGames>(l => l.IsActive = true);
        list.EventButtonPressd_Back += () => ScreenScenes.Change(ScreenScenes.Fallback);
        SceneKit.Statistics();
    }
}
